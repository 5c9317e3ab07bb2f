using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Scenes;

namespace Vorn.Game;

/// <summary>The game assembled: its build list of scenes, and the autoplay bot switch.</summary>
public static class VornGame
{
    /// <summary>Scenes by build index: 0 the menu, 1 the tutorial, 2..6 the levels 1..5.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new[]
    {
        new SceneDefinition(2, Level1Scene.Name, Level1Scene.Build),
    };

    public static EngineContext CreateContext(IKeyValueStore store, EngineOptions? options = null)
        => new(store, BuildList, options);

    /// <summary>Puts the bot into every scene that loads from now on; it reports each finish.</summary>
    public static void EnableAutoplay(EngineContext context, Action<string, float> finished)
    {
        EndTimer2.Finished += finished;
        context.Scenes.SceneLoaded += scene =>
        {
            if (scene.buildIndex < 1) return;
            var go = new GameObject("Autoplay");
            go.AddComponent<AutoplayBot>();
        };
    }
}
