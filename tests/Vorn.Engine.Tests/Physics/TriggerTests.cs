/*
 * Checks when trigger zones raise enter, stay and exit, and on which objects. Build makes a shared
 * scene in which TriggerLog components record events as strings such as "Enter:A". A test moves or
 * switches objects with Place or F.Do, runs F.Step, and compares the logs. Changes show up as
 * events in the next step, and one F.Step is one physics step, so the logs can be compared event
 * by event. The thin-zone test builds a smaller scene itself.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Carries the fixture and the objects made in its callback; the logs keep growing throughout a
    /// test, so counts are totals since Build.
    /// </summary>
    private sealed class Setup
    {
        public EngineFixture F = null!;
        public TriggerLog Zone = null!, ZoneWithBody = null!, A = null!, B = null!;
        public GameObject Hero = null!, Crate = null!;
    }

    /// <summary>
    /// Clear of both zones, which span x from 9 to 11 and from 19 to 21.
    /// </summary>
    private static readonly Vector3 Outside = new(30f, 1f, 10f);

    /// <summary>A zone, then a kinematic body A, a character B, a bodiless crate, and a second zone that has a body.</summary>
    private static Setup Build()
    {
        var s = new Setup();
        s.F = new EngineFixture(_ =>
        {
            Kit.Terrain(64f, (_, _) => 0f);
            // This zone has no Rigidbody, in contrast to ZoneWithBody below, and the two must
            // sense different things.
            var zone = Kit.Box("Zone", new Vector3(10f, 1f, 10f), new Vector3(2f), trigger: true);
            s.Zone = zone.gameObject.AddComponent<TriggerLog>();

            var a = GameObject.Create("A", Outside).AddComponent<SphereCollider>();
            a.radius = 0.3f;
            Kit.Body(a).isKinematic = true;
            s.A = a.gameObject.AddComponent<TriggerLog>();

            // Lowered by 1 to stand on the flat ground at height 0, and given no speed so that it
            // changes place only when a test moves it.
            s.Hero = Kit.Hero(Outside + new Vector3(0f, -1f, 3f), Vector3.UnitX, speed: 0f).gameObject;
            s.B = s.Hero.AddComponent<TriggerLog>();

            s.Crate = Kit.Box("Crate", Outside + new Vector3(0f, 0f, 6f), new Vector3(0.5f)).gameObject;

            var zone2 = Kit.Box("ZoneWithBody", new Vector3(20f, 1f, 10f), new Vector3(2f, 3f, 2f), trigger: true);
            Kit.Body(zone2).isKinematic = true;
            s.ZoneWithBody = zone2.gameObject.AddComponent<TriggerLog>();
        }, frameTime: TimeState.FixedDelta);
        return s;
    }

    private static void Place(Setup s, GameObject go, Vector3 p) => s.F.Do(() => go.transform.position = p);

    [Fact]
    public void Enter_stay_exit_are_raised_on_both_objects_in_collider_order()
    {
        var s = Build();
        s.F.Step(2);
        Assert.Empty(s.Zone.Events);

        // both arrive in the same step: the pair with the lower ids first
        Place(s, s.A.gameObject, new Vector3(10f, 1f, 10f));
        Place(s, s.Hero, new Vector3(10.5f, 0f, 10f));
        s.F.Step(1);
        // The step of arrival raises Enter without a Stay. The two steps after it then add one
        // Stay per visitor, grouped by step.
        Assert.Equal(new[] { "Enter:A", "Enter:Hero" }, s.Zone.Events);
        Assert.Equal(new[] { "Enter:Zone" }, s.A.Events);
        Assert.Equal(new[] { "Enter:Zone" }, s.B.Events);

        s.F.Step(2);
        Assert.Equal(new[] { "Enter:A", "Enter:Hero", "Stay:A", "Stay:Hero", "Stay:A", "Stay:Hero" }, s.Zone.Events);

        Place(s, s.A.gameObject, Outside);
        s.F.Step(1);
        // Within one step the stays come before the exits.
        Assert.Equal(new[] { "Stay:Hero", "Exit:A" }, s.Zone.Events.TakeLast(2));
        Assert.Equal("Exit:Zone", s.A.Events[^1]);
        s.F.Step(1);
        Assert.Equal(1, s.Zone.Count("Exit:A"));
        Assert.Equal(1, s.Zone.Count("Enter:A"));

        // a zone moved by game code onto a body senses it too
        s.F.Do(() => s.Zone.transform.position = Outside);
        // The zone now surrounds A at Outside and has left the hero behind at x = 10.5, so a
        // single step raises both an enter and an exit, the exit last.
        s.F.Step(1);
        Assert.Equal(2, s.Zone.Count("Enter:A"));
        Assert.Equal("Exit:Hero", s.Zone.Events[^1]);
    }

    [Fact]
    public void Switching_off_inside_raises_exit_and_switching_on_enters_again_but_destroying_drops_silently()
    {
        var s = Build();
        Place(s, s.Hero, new Vector3(10f, 0f, 10f));
        Place(s, s.A.gameObject, new Vector3(9.5f, 1f, 10f));
        s.F.Step(2);
        Assert.Equal(1, s.Zone.Count("Enter:Hero"));

        s.F.Do(() => s.Hero.SetActive(false));
        s.F.Step(1);
        Assert.Equal(1, s.Zone.Count("Exit:Hero"));
        Assert.DoesNotContain("Exit:Zone", s.B.Events); // a switched-off object hears nothing
        // Further steps must not repeat the exit while the hero stays switched off.
        s.F.Step(2);
        Assert.Equal(1, s.Zone.Count("Exit:Hero"));

        s.F.Do(() => s.Hero.SetActive(true));
        s.F.Step(1);
        Assert.Equal(2, s.Zone.Count("Enter:Hero"));

        // the collider alone switched off counts as leaving too
        s.F.Do(() => s.A.GetComponent<SphereCollider>()!.enabled = false);
        s.F.Step(1);
        Assert.Equal(1, s.Zone.Count("Exit:A"));
        s.F.Do(() => s.A.GetComponent<SphereCollider>()!.enabled = true);
        s.F.Step(1);
        Assert.Equal(2, s.Zone.Count("Enter:A"));

        s.F.Do(() => GameObject.Destroy(s.A.gameObject));
        s.F.Step(3);
        // The one exit is from switching the collider off earlier; destroying A adds none. The
        // hero is still inside, so the latest events are its stays.
        Assert.Equal(1, s.Zone.Count("Exit:A"));
        Assert.DoesNotContain("Stay:A", s.Zone.Events.TakeLast(2));
    }

    [Fact]
    public void A_zone_senses_bodies_and_characters_but_bare_colliders_only_when_it_has_a_body_itself()
    {
        var s = Build();
        // Neither the crate nor this zone has a body, so their overlap goes unreported; the second
        // zone's body is enough to make the same crate count.
        Place(s, s.Crate, new Vector3(10f, 1f, 10f));
        s.F.Step(2);
        Assert.Empty(s.Zone.Events);

        Place(s, s.Crate, new Vector3(20f, 1f, 10f));
        s.F.Step(1);
        // the zone with a body senses the crate; neither zone ever senses the terrain it stands in
        Assert.Equal(new[] { "Enter:Crate" }, s.ZoneWithBody.Events);
        Assert.DoesNotContain(s.Zone.Events.Concat(s.ZoneWithBody.Events), e => e.EndsWith("Terrain"));

        // ignored layer pairs raise nothing
        s.F.Do(() => Vorn.Engine.Physics.Physics.IgnoreLayerCollision(0, 8));
        // The hero is sensed in the other tests at this very spot, so the silence here comes from
        // the ignored pair.
        Place(s, s.Hero, new Vector3(10f, 0f, 10f));
        s.F.Step(2);
        Assert.Empty(s.Zone.Events);
    }

    [Fact]
    public void A_shell_crossing_a_thin_zone_within_one_step_still_enters_it()
    {
        TriggerLog zone = null!;
        var f = new EngineFixture(_ =>
        {
            var z = Kit.Box("Zone", new Vector3(10f, 1f, 0f), new Vector3(0.2f, 2f, 2f), trigger: true);
            zone = z.gameObject.AddComponent<TriggerLog>();
            var shell = GameObject.Create("Shell", new Vector3(0f, 1f, 0f)).AddComponent<SphereCollider>();
            shell.radius = 0.1f;
            // At 150 the shell moves 150 * 0.02 = 3 a step, from x = 9 to 12, while the zone
            // covers only 9.9 to 10.1. No step ends inside it, so the crossing must be found along
            // the path, and both enter and exit follow.
            Kit.Body(shell, gravity: false).velocity = new Vector3(150f, 0f, 0f);
        }, frameTime: TimeState.FixedDelta);
        f.Step(10);
        Assert.Equal(1, zone.Count("Enter:Shell"));
        Assert.Equal(1, zone.Count("Exit:Shell"));
    }
}
