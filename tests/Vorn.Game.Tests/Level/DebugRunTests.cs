/*
 * Lets the autoplay bot play level1 for 3600 frames and writes the state of hero and bot to the
 * test output; it asserts nothing, so it fails only when something throws.
 */
using Vorn.Game.Tests.Harness;
using Vorn.Game.Hero;
using Xunit.Abstractions;

namespace Vorn.Game.Tests.Level;

public class DebugRunTests(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        using var h = new GameHarness("level1", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (l, s) => { }));
        var hero = h.Obj("Vorn");
        for (int i = 0; i < 60 * 60; i++)
        {
            h.Frames(1);
            // Logs every 60th frame, and every third one between 406 and 479: 408, 411 and so on
            // to 477.
            if (i % 60 == 0 || (i > 405 && i < 480 && i % 3 == 0))
            {
                var crc = hero.GetComponent<CameraRelativeControl>()!;
                var cc = hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!;
                output.WriteLine($"{i}: pos {hero.transform.position} fwd {hero.transform.forward} run {crc.moveForward} grounded {cc.isGrounded} bot {h.Find<Vorn.Game.Level.AutoplayBot>().nextPoint} hero {h.Find<Vorn.Game.Level.AutoplayBot>().hero != null} route {h.Find<Vorn.Game.Level.AutoplayBot>().route != null} started {h.Find<Vorn.Game.Level.AutoplayBot>().started}");
            }
        }
    }
}
