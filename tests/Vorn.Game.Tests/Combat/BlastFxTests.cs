/*
 * Runs BlastFx in a fight without enemies and samples it at set times. The effect is created first
 * and starts when its object is made active; Kids then finds its pieces by name, and how many are
 * active tells which stage is showing. One test follows a single blast to its end and starts it
 * again, the other checks that a looping fire keeps going.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

/// <summary>The explosion effect: what it shows over its life, where its debris comes to rest, and that it plays again.</summary>
public class BlastFxTests
{
    /// <summary>
    /// Inactive children are included, since pieces not showing are switched off and would
    /// otherwise be missed by Single and by the counts.
    /// </summary>
    private static List<GameObject> Kids(GameObject fx, string name) => fx.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.gameObject).Where(g => g.name == name).ToList();

    [Fact]
    public void A_blast_flashes_burns_smokes_and_throws_debris_that_rests_on_the_ground_then_puts_itself_away_and_plays_again()
    {
        using var f = new CombatFixture(_ => Array.Empty<EnemyRig>());
        var fx = f.Do(() => BlastFx.Create("Blast", null, CombatFixture.Ahead(8f) + new Vector3(0, 0.5f, 0), 1f, fire: 5, smoke: 4, debris: 4, shakeSeconds: 0.5f));
        // Null when the main camera has no such filter; the shake checks are then skipped.
        var shake = f.Do(() => Camera.main!.GetComponent<ScreenShakeFilter>());
        f.Do(() => fx.SetActive(true));
        f.Frames(2);
        Assert.True(f.Do(() => Kids(fx, "Flash").Single().activeSelf));
        if (shake != null) Assert.True(shake.enabled);
        f.Seconds(0.4f);
        Assert.True(f.Do(() => Kids(fx, "Fire").Count(g => g.activeSelf)) >= 3, "the fire burns");
        Assert.False(f.Do(() => Kids(fx, "Flash").Single().activeSelf));
        // About 1 s in all since the start, past the 0.5 s of shaking asked for, so the filter
        // must be off again.
        f.Seconds(0.6f);
        Assert.True(f.Do(() => Kids(fx, "Smoke").Count(g => g.activeSelf)) >= 3, "smoke rises after the fire");
        if (shake != null) Assert.False(shake.enabled);
        f.Seconds(0.8f);
        // The thrown pieces have come down around the blast and lie on the ground.
        var pieces = f.Do(() => Kids(fx, "Debris").Select(g => g.transform.position).ToList());
        Assert.All(pieces, p => Assert.InRange(p.Y - CombatFixture.Ground, 0f, 0.3f));
        // At least one piece must land well away from the centre; debris that merely dropped in
        // place would pass the height check alone.
        Assert.Contains(pieces, p => Vector3.Distance(p, fx.transform.position) > 1.5f);
        Assert.True(f.Until(() => !fx.activeSelf, 300), "the blast puts itself away");
        f.Do(() => fx.SetActive(true));
        f.Frames(2);
        Assert.True(f.Do(() => Kids(fx, "Flash").Single().activeSelf), "shown again, it plays again");
    }

    [Fact]
    public void A_fire_burns_on()
    {
        using var f = new CombatFixture(_ => Array.Empty<EnemyRig>());
        var fx = f.Do(() => BlastFx.Create("Fire", null, CombatFixture.Ahead(8f), 1f, fire: 4, smoke: 3, debris: 0, loop: true));
        f.Do(() => fx.SetActive(true));
        // Samples at 1.5, 3, 4.5 and 6 s, so a fire that played once and faded would be caught at
        // a later pass.
        for (int i = 0; i < 4; i++)
        {
            f.Seconds(1.5f);
            Assert.True(fx.activeSelf);
            Assert.True(f.Do(() => fx.GetComponent<BlastFx>()!.Showing) >= 2, $"burning after {1.5f * (i + 1)} s");
        }
    }
}
