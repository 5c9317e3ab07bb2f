using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Services;

namespace Vorn.Game;

/// <summary>The game assembled: its build list of scenes, and the autoplay bot switch.</summary>
public static class VornGame
{
    /// <summary>Scenes by build index: 0 the menu, 1 the tutorial, 2..6 the levels 1..5.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList { get; } = new[]
    {
        new SceneDefinition(0, MenuScene.Name, MenuScene.Build),
        new SceneDefinition(1, DraftLevels.Level0.Name, s => DraftLevels.Build(DraftLevels.Level0, s)),
        new SceneDefinition(2, Level1Scene.Name, Level1Scene.Build),
        new SceneDefinition(3, DraftLevels.Level2.Name, s => DraftLevels.Build(DraftLevels.Level2, s)),
        new SceneDefinition(4, DraftLevels.Level3.Name, s => DraftLevels.Build(DraftLevels.Level3, s)),
        new SceneDefinition(5, DraftLevels.Level4.Name, s => DraftLevels.Build(DraftLevels.Level4, s)),
        new SceneDefinition(6, DraftLevels.Level5.Name, s => DraftLevels.Build(DraftLevels.Level5, s)),
    };

    /// <summary>The scene name of the last level; a chain run ends with its finish.</summary>
    public const string LastLevelScene = "level5";

    /// <summary>A game on the given store, with its configured values (the shipped ones unless given).</summary>
    public static EngineContext CreateContext(IKeyValueStore store, EngineOptions? options = null, VornConfig? config = null)
    {
        var ctx = new EngineContext(store, BuildList, options);
        VornConfig.Attach(ctx, config ?? VornConfig.Shipped);
        return ctx;
    }

    /// <summary>
    /// Puts the bot into every scene that loads from now on; it reports each finish (levels and the
    /// tutorial) of this game only. In the menu it picks the next unfinished level; with
    /// <paramref name="chain"/> it also taps NEXT on each end panel, so it plays on to level 5.
    /// </summary>
    public static void EnableAutoplay(EngineContext context, Action<string, float> finished, bool chain = false)
    {
        LevelEvents.Of(context).Finished += finished;
        context.Scenes.SceneLoaded += scene =>
        {
            var go = new GameObject("Autoplay");
            if (scene.buildIndex < 1) go.AddComponent<MenuBot>();
            else go.AddComponent<AutoplayBot>().tapNext = chain;
        };
    }
}
