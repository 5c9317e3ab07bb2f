using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Level;

namespace Vorn.Game.Tests.Level;

/// <summary>The ghost in the levels: kept with the record, loaded only when sound, shown only as a picture, switched in the settings.</summary>
public class GhostRaceTests
{
    /// <summary>
    /// Plays level 1 for <paramref name="seconds"/> on the level clock with a stand-in hero walking
    /// along x at height <paramref name="marker"/>, then finishes with the clock's own time.
    /// </summary>
    private static int RunAndFinish(IKeyValueStore store, float seconds, float marker)
    {
        using var h = new GameHarness("level1", store);
        var recorder = h.Find<GhostRecorder>();
        var clock = h.Find<timer>();
        var walker = h.Read(() => GameObject.Create("Walker", new Vector3(20f, marker, 30f)));
        h.Do(() =>
        {
            recorder.hero = walker.transform;
            recorder.heroAnimation = null;
        });
        h.Frames(2);
        h.Do(() => clock.timerStart = true);
        while (h.Read(() => GhostRecorder.ClockOf(clock)) < seconds)
        {
            h.Do(() => walker.transform.position = new Vector3(20f + 5f * GhostRecorder.ClockOf(clock), marker, 30f));
            h.Frames(1);
        }
        var end = h.Find<EndTimer2>();
        h.Do(() =>
        {
            end.scoreGP = clock.guiTimeGP;
            end.AddScore(clock.guiTime, clock.textTime);
        });
        return clock.guiTimeGP;
    }

    private static GhostTrack Kept(IKeyValueStore store)
    {
        var data = store.GetTrack("level1");
        Assert.NotNull(data);
        var track = GhostTrack.Decode(data, out string reason);
        Assert.True(track != null, reason);
        return track;
    }

    [Fact]
    public void A_new_best_replaces_the_ghost_a_slower_run_does_not_and_a_best_without_a_recording_leaves_none()
    {
        var store = new MemoryKeyValueStore();
        int first = RunAndFinish(store, 6f, marker: 1f);
        var kept = Kept(store);
        Assert.Equal(first, kept.TimeMs);
        Assert.Equal(first, store.GetInt("0HScoreLevel1GP"));
        Assert.Equal(1f, kept.Poses[^1].Position.Y, 0.02f);
        Assert.Equal(20f + 5f * 3f, kept.PoseAt(3f).Position.X, 0.1f); // the walker's place at 3 s on the clock (it is moved a frame late)

        var before = store.GetTrack("level1");
        RunAndFinish(store, 8f, marker: 2f); // slower: record and ghost stay
        Assert.Equal(first, store.GetInt("0HScoreLevel1GP"));
        Assert.Equal(before, store.GetTrack("level1"));

        int best = RunAndFinish(store, 4f, marker: 3f); // faster: both replaced
        kept = Kept(store);
        Assert.Equal(best, store.GetInt("0HScoreLevel1GP"));
        Assert.Equal(best, kept.TimeMs);
        Assert.Equal(3f, kept.Poses[0].Position.Y, 0.02f);

        // A faster record set without a run on the clock (nothing recorded): the old ghost goes with the old record.
        using var h = new GameHarness("level1", store);
        var end = h.Find<EndTimer2>();
        h.Do(() =>
        {
            end.scoreGP = 1000;
            end.AddScore(1f, "0:00:01");
        });
        Assert.Equal(1000, store.GetInt("0HScoreLevel1GP"));
        Assert.Null(store.GetTrack("level1"));
    }

    public static TheoryData<string> Unusable => ["damaged", "another record", "no record"];

    [Theory, MemberData(nameof(Unusable))]
    public void A_kept_ghost_that_is_damaged_or_not_the_records_run_is_ignored_with_one_log_line(string kind)
    {
        var store = new MemoryKeyValueStore();
        var data = GhostTrackTests.Run(5000).Encode(out _)!;
        if (kind == "damaged") data[50] ^= 0x40;
        if (kind != "no record") store.SetInt("0HScoreLevel1GP", kind == "another record" ? 4900 : 5000);
        store.Write(new StoreBatch().SetTrack("level1", data));
        using var h = new GameHarness("level1", store);
        h.Frames(30);
        Assert.Null(h.Find<GhostRunner>().Model);
        var line = Assert.Single(h.Logged, l => l.Contains("ghost", StringComparison.Ordinal));
        Assert.Contains("level1 is ignored", line);
        Assert.Equal(0, h.Context.ComponentErrorCount);
    }

    /// <summary>
    /// The ghost runs through the start line, every gold bar and the finish line, with the clock
    /// going: nothing there notices it, and no ray from the camera meets it.
    /// </summary>
    [Fact]
    public void The_ghost_enters_no_trigger_is_never_hit_by_a_tap_ray_and_is_not_on_the_radar()
    {
        var store = new MemoryKeyValueStore();
        List<Vector3> stops;
        using (var look = new GameHarness("level1"))
        {
            stops = look.Read(() =>
            {
                var places = new List<Vector3> { GameObject.Find("StartLine")!.transform.position };
                foreach (var go in look.Scene.Objects)
                    if (go.name.StartsWith("GoldBar_", StringComparison.Ordinal) && go.activeInHierarchy) places.Add(go.transform.position);
                places.Add(GameObject.Find("FinishLine")!.transform.position);
                return places;
            });
        }
        Assert.True(stops.Count > 4);
        // Half a second at each place, a tenth of a second between places.
        int timeMs = stops.Count * 600;
        var poses = new GhostPose[GhostTrack.PoseCount(100, timeMs)];
        for (int i = 0; i < poses.Length; i++) poses[i] = new GhostPose(stops[Math.Min(i / 6, stops.Count - 1)], 0f, 1, (i % 6) / 6f);
        store.SetInt("0HScoreLevel1GP", timeMs);
        store.Write(new StoreBatch().SetTrack("level1", new GhostTrack(100, timeMs, poses).Encode(out _)!));

        using var h = new GameHarness("level1", store);
        var ghost = h.Find<GhostRunner>();
        Assert.NotNull(ghost.Model);
        var clock = h.Find<timer>();
        h.Do(() =>
        {
            clock.timerStart = true;
            ghost.hero = null; // race from wherever the hero stands
        });
        var keysBefore = store.Entries().Select(e => e.Key + "=" + e.ValueText).ToList();
        var radar = h.Find<Radar2D>();
        var camera = h.Read(() => Camera.main!);
        int raysThroughGhost = 0;
        for (int frame = 0; frame < timeMs / 1000f * 60f + 30; frame++)
        {
            h.Frames(1);
            h.Do(() =>
            {
                Assert.DoesNotContain(radar.allEnemies, e => e.transform.IsChildOf(ghost.transform));
                // A ray on every layer, trigger volumes included, from the camera to the ghost's
                // chest, and everything on every layer around it.
                var chest = ghost.transform.position + new Vector3(0, 1.2f, 0);
                var ray = new Ray(camera.transform.position, Vector3.Normalize(chest - camera.transform.position));
                bool hitTriggers = Physics.queriesHitTriggers;
                Physics.queriesHitTriggers = true;
                if (Physics.Raycast(ray, out var hit, 500f, LayerMask.All))
                    Assert.False(hit.collider.transform.IsChildOf(ghost.transform), $"a ray hit the ghost's {hit.collider.gameObject.name}");
                Physics.queriesHitTriggers = hitTriggers;
                Assert.DoesNotContain(Physics.OverlapSphere(chest, 1.5f, LayerMask.All), c => c.transform.IsChildOf(ghost.transform));
                if (camera.WorldToScreenPoint(chest).Z > 0f) raysThroughGhost++;
            });
        }
        Assert.True(raysThroughGhost > 0);
        Assert.True(Vector3.Distance(stops[^1], ghost.transform.position) < 0.02f); // it did get to the finish
        Assert.False(h.Obj("Popup_EndLab").activeSelf);
        Assert.Equal(keysBefore, store.Entries().Select(e => e.Key + "=" + e.ValueText));
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.All(r.materials, m => Assert.True(m.transparent)));
        Assert.Equal("Untagged", ghost.gameObject.tag);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(60f, false)] // a run kept from another start (level 5's vault) is not raced from here
    public void The_ghost_races_only_an_attempt_that_starts_where_its_run_did(float offset, bool shown)
    {
        var store = new MemoryKeyValueStore();
        Vector3 start;
        using (var look = new GameHarness("level1"))
            start = look.Obj("Vorn").transform.position;
        var poses = new GhostPose[GhostTrack.PoseCount(100, 3000)];
        for (int i = 0; i < poses.Length; i++) poses[i] = new GhostPose(start + new Vector3(offset, 0f, i * 0.5f), 0f, 1, 0f);
        store.SetInt("0HScoreLevel1GP", 3000);
        store.Write(new StoreBatch().SetTrack("level1", new GhostTrack(100, 3000, poses).Encode(out _)!));
        using var h = new GameHarness("level1", store);
        var ghost = h.Find<GhostRunner>();
        Assert.True(ghost.gameObject.activeInHierarchy); // waiting on the line
        h.Do(() => h.Find<timer>().timerStart = true);
        h.Seconds(1f);
        Assert.Equal(shown, ghost.gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(0f, 0.35f)]  // on the hero: thinned out, so the two do not read as one
    [InlineData(15f, 1f)]    // ahead on the way: in full view
    [InlineData(-5.6f, 0.15f)] // behind the hero, at the camera: nearly gone, so it does not fill the screen
    public void The_ghost_thins_out_where_it_would_be_in_the_way(float ahead, float fade)
    {
        var store = new MemoryKeyValueStore();
        Vector3 at, forward, cam;
        using (var look = new GameHarness("level1"))
            (at, forward, cam) = look.Read(() => (GameObject.Find("Vorn")!.transform.position, GameObject.Find("Vorn")!.transform.forward, Camera.main!.transform.position));
        var place = ahead < 0f ? cam - new Vector3(0, 1.1f, 0) : at + forward * ahead;
        store.SetInt("0HScoreLevel1GP", 100);
        store.Write(new StoreBatch().SetTrack("level1", new GhostTrack(100, 100, [new GhostPose(place, 0, 0, 0), new GhostPose(place, 0, 0, 0)]).Encode(out _)!));
        using var h = new GameHarness("level1", store);
        h.Frames(3);
        var ghost = h.Find<GhostRunner>();
        Assert.Equal(fade, ghost.Fade, 0.05f);
        var drawn = ghost.Model!.GetComponentsInChildren<MeshRenderer>()[0].materials[0];
        Assert.Equal(GhostRunner.Tint.a * fade, drawn.color.a, 0.05f);
    }

    [Fact]
    public void The_settings_switch_keeps_its_own_mark_and_a_switched_off_ghost_is_not_shown()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("0HScoreLevel1GP", 5000);
        store.Write(new StoreBatch().SetTrack("level1", GhostTrackTests.Run(5000).Encode(out _)!));
        using (var menu = new GameHarness("menu", store))
        {
            menu.Tap("Menu_Settings");
            menu.Seconds(1f);
            Assert.True(menu.Obj("Settings_GhostOn").activeInHierarchy); // on by default
            menu.Tap("Settings_GhostOn");
            menu.Frames(2);
            Assert.Equal("gho", store.GetString("Ghost_Off"));
            Assert.True(menu.Obj("Settings_GhostOff").activeInHierarchy);
            Assert.False(menu.Obj("Settings_GhostOn").activeInHierarchy);
        }
        using (var off = new GameHarness("level1", store))
            Assert.Null(off.Find<GhostRunner>().Model);

        using (var menu = new GameHarness("menu", store))
        {
            menu.Tap("Menu_Settings");
            menu.Seconds(1f);
            menu.Tap("Settings_GhostOff");
            Assert.False(store.HasKey("Ghost_Off"));
        }
        using var on = new GameHarness("level1", store);
        Assert.NotNull(on.Find<GhostRunner>().Model);
    }
}
