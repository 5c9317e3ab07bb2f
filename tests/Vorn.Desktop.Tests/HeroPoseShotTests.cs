using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Hero;

namespace Vorn.Desktop.Tests;

/// <summary>
/// The hero's fall as a player sees it: level 1 in the real window, twelve bullets, the fallen
/// hero on screen. The picture is kept in the temp folder for a person to look at.
/// </summary>
public class HeroPoseShotTests
{
    [Fact]
    public void Fallen_hero_is_drawn_lying_on_the_ground()
    {
        if (!DisplayCheck.HasDisplay()) return; // no window without a display (xvfb-run gives one)
        var ctx = VornGame.CreateContext(new MemoryKeyValueStore(), new EngineOptions { Log = _ => { } });
        var host = new GameHost(ctx);
        host.Boot("level1");
        host.Frame(1f / 60f);
        using (ctx.Enter())
        {
            var model = ctx.Scenes.ActiveScene.Objects.First(o => o.GetComponent<animationsVorn>() != null);
            for (int i = 0; i < 12; i++) model.SendMessage("Vorn_Hit");
            model.SendMessage("Vorn_Hit_Ground"); // what the death sequence calls at six hits
        }
        var path = Path.Combine(Path.GetTempPath(), "vorn-hero-fallen.png");
        File.Delete(path);
        int code = WindowApp.Run(host, new WindowOptions { Frames = 150, ScreenshotPath = path, Mute = true, FixedDelta = 1f / 60f });
        Assert.Equal(0, code);
        Assert.True(new FileInfo(path).Length > 10_000);
        using (ctx.Enter())
        {
            var vorn = ctx.Scenes.ActiveScene.Objects.First(o => o.GetComponent<animationsVorn>() != null).GetComponent<animationsVorn>()!;
            Assert.True(vorn.hitVornNumber >= animationsVorn.DeadAt);
            // lying: the helmet is down near the ground, not at head height
            var hero = ctx.Scenes.ActiveScene.Find("Vorn")!.transform;
            var helm = hero.FindDeep("vorn_helm")!;
            Assert.InRange(helm.position.Y - hero.position.Y, -0.2f, 0.7f);
        }
    }
}
