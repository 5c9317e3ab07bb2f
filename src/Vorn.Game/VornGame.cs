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
        new SceneDefinition(0, MenuScene.Name, WithSounds(MenuScene.Build)),
        new SceneDefinition(1, TutorialScene.Name, WithSounds(TutorialScene.Build)),
        new SceneDefinition(2, Level1Scene.Name, WithSounds(Level1Scene.Build)),
        new SceneDefinition(3, Level2Scene.Name, WithSounds(Level2Scene.Build)),
        new SceneDefinition(4, Level3Scene.Name, WithSounds(Level3Scene.Build)),
        new SceneDefinition(5, Level4Scene.Name, WithSounds(Level4Scene.Build)),
        new SceneDefinition(6, Level5Scene.Name, WithSounds(Level5Scene.Build)),
    };

    /// <summary>
    /// A scene build that ends by synthesising the sounds the scene took from the catalogue, so
    /// that the first shot, scream or pickup in play finds its samples ready.
    /// </summary>
    private static Func<Scene, IEnumerable<float>> WithSounds(Func<Scene, IEnumerable<float>> build) => scene => BuildThenSounds(build(scene));

    private static IEnumerable<float> BuildThenSounds(IEnumerable<float> steps)
    {
        foreach (var progress in steps) yield return progress;
        Content.Sounds.MakeReady();
    }

    /// <summary>The scene name of the last level; a chain run ends with its finish.</summary>
    public const string LastLevelScene = "level5";

    /// <summary>A game on the given store, with its configured values (the shipped ones unless given).</summary>
    public static EngineContext CreateContext(IKeyValueStore store, EngineOptions? options = null, VornConfig? config = null)
    {
        var ctx = new EngineContext(store, BuildList, options);
        VornConfig.Attach(ctx, config ?? VornConfig.Shipped);
        // Keyboard and pad focus: which objects are panels, and the A glyph on the focus ring.
        ctx.Scenes.SceneLoaded += Shell.PanelFocus.Mark;
        ctx.UI.Focus.DecorateRing = FocusRingGlyph.Decorate;
        // A level stands still under a card that takes the player's input (an ad, a service screen).
        ctx.Scenes.HoldWorld = Shell.LevelHold.Holds;
        ctx.UI.KeysTaken = Shell.GUIscript2.LoadingScreenShown;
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
        EnableBots(context, chain);
    }

    /// <summary>As <see cref="EnableAutoplay(EngineContext, Action{string, float}, bool)"/>, with each finish's whole report.</summary>
    public static void EnableAutoplay(EngineContext context, Action<FinishReport> finished, bool chain = false)
    {
        LevelEvents.Of(context).Reported += finished;
        EnableBots(context, chain);
    }

    private static void EnableBots(EngineContext context, bool chain)
    {
        context.Scenes.SceneLoaded += scene =>
        {
            var go = new GameObject("Autoplay");
            if (scene.buildIndex < 1) go.AddComponent<MenuBot>();
            else go.AddComponent<AutoplayBot>().tapNext = chain;
        };
    }
}
