using System.Runtime.CompilerServices;
using Vorn.Engine.Core;

namespace Vorn.Game.Combat;

/// <summary>
/// Fight state shared by every enemy of one loaded scene. It lives with the scene, so a new level
/// (or a second game running side by side in the tests) starts with a clear flag.
/// </summary>
internal sealed class CombatState
{
    private static readonly ConditionalWeakTable<Scene, CombatState> byScene = new();

    public bool someEnemyActive;

    public static CombatState Current
    {
        get
        {
            var scene = EngineContext.Current.Scenes.ActiveScene;
            return byScene.GetOrCreateValue(scene);
        }
    }
}
