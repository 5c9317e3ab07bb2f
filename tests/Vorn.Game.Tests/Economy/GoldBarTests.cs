/*
 * Checks how collected gold bars are recorded, placed and taken. PackedListTests works on the
 * packed text alone, without a scene: names packed by TryPack must come back through Read, and
 * damaged text must give a status plus the names that precede the damage. GoldBarTests first
 * checks the placement table, then plays scenes: Teleport puts the hero on a bar, frames are
 * stepped so that the pickup runs, and the store is read. The stored list links the two classes,
 * since a scene start removes the bars it names. GoldBarTable.For and GoldbarsSum take a build
 * index, the level number plus one.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class PackedListTests
{
    /// <summary>The stored text byte for byte: Base64 of [3, lengths…], "|", the names run together.</summary>
    [Theory]
    [InlineData(new string[0], "Aw==|")]
    [InlineData(new[] { "GoldBar_L1_01" }, "Aw0=|GoldBar_L1_01")]
    [InlineData(new[] { "GoldBar_L1_01", "ab", "HiddenGold_L3_02" }, "Aw0CEA==|GoldBar_L1_01abHiddenGold_L3_02")]
    [InlineData(new[] { "a|b", "é" }, "AwMB|a|bé")]
    public void Packs_to_the_exact_text_and_reads_it_back(string[] names, string packed)
    {
        // In the third case "Aw0CEA==" decodes to 3, 13, 2, 16: the mark, then one length per
        // name. In the last, "a|b" counts 3 and "é" counts 1, so lengths are in characters, and a
        // "|" inside a name must not be taken for the separator.
        Assert.True(PackedStringList.TryPack(names, "K", out var text, out var error));
        Assert.Null(error);
        Assert.Equal(packed, text);
        var back = new List<string>();
        Assert.Equal(PackedStringList.ReadStatus.Ok, PackedStringList.Read(text, back));
        Assert.Equal(names, back);
    }

    [Fact]
    public void A_name_of_255_characters_round_trips_and_256_is_refused()
    {
        // A length has one byte, so 255 is the largest that fits. The short name behind it shows
        // that the reader continues at the right place after a name of full length.
        var ok = new[] { new string('x', 255), "y" };
        Assert.True(PackedStringList.TryPack(ok, "K", out var text, out _));
        var back = new List<string>();
        Assert.Equal(PackedStringList.ReadStatus.Ok, PackedStringList.Read(text, back));
        Assert.Equal(ok, back);

        // The key given to TryPack has no part in the packing checked here; it comes back at the
        // end of the error text.
        Assert.False(PackedStringList.TryPack(new[] { new string('x', 256) }, "Destroyed_Goldbars", out _, out var error));
        Assert.Equal("Strings cannot be longer than 255 characters when setting Destroyed_Goldbars", error);
        // An empty name is refused with the message for null entries, even when a valid name
        // stands before it.
        Assert.False(PackedStringList.TryPack(new[] { "a", "" }, "Destroyed_Goldbars", out _, out error));
        Assert.Equal("Can't save null entries in the string array when setting Destroyed_Goldbars", error);
    }

    [Theory]
    [InlineData("", PackedStringList.ReadStatus.Corrupt, new string[0])]
    [InlineData("Aw|ab", PackedStringList.ReadStatus.Corrupt, new string[0])]          // "|" before position 4
    [InlineData("@@@@|ab", PackedStringList.ReadStatus.Corrupt, new string[0])]        // not Base64
    [InlineData("BA==|", PackedStringList.ReadStatus.NotAStringList, new string[0])]   // type mark 4
    [InlineData("Aw0C|GoldBar_L1_01a", PackedStringList.ReadStatus.Corrupt, new[] { "GoldBar_L1_01" })] // the second name is cut short
    [InlineData("Aw0=|GoldBar_L1_01xyz", PackedStringList.ReadStatus.Corrupt, new[] { "GoldBar_L1_01" })] // text left over
    public void Damaged_text_reads_what_it_can(string stored, PackedStringList.ReadStatus status, string[] kept)
    {
        // Status and names are checked apart because a corrupt result can still fill the list:
        // "Aw0C" promises names of 13 and 2 characters, and with only "a" left for the second, the
        // first is kept.
        var back = new List<string>();
        Assert.Equal(status, PackedStringList.Read(stored, back));
        Assert.Equal(kept, back);
    }
}

public class GoldBarTests
{
    [Fact]
    public void The_table_has_the_level_totals_with_unique_names_hidden_ones_off_the_route()
    {
        // Both arrays are indexed by level number, so the zero at index 0 is never read; the
        // tutorial's spots have no expected count here. Level 3, for example, has 20 spots, 2 of
        // them hidden.
        var totals = new[] { 0, 6, 11, 20, 40, 50 };
        var hidden = new[] { 0, 1, 1, 2, 3, 4 };
        var all = new List<string>();
        for (int level = 1; level <= 5; level++)
        {
            var spots = GoldBarTable.For(level + 1);
            Assert.Equal(totals[level], spots.Count);
            Assert.Equal(hidden[level], spots.Count(s => s.Hidden));
            all.AddRange(spots.Select(s => s.Name));
        }
        all.AddRange(GoldBarTable.For(1).Select(s => s.Name));
        // Names must differ across levels, not just within one, because the bars taken are saved
        // by name in one list under one key. A shared name would make a bar vanish in a level
        // where it was never taken.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.All(all, n => Assert.InRange(n.Length, 1, PackedStringList.MaxNameLength));
        Assert.Empty(GoldBarTable.For(0));
    }

    /// <summary>Bars follow the route they are placed against: on it (clear of bends), hidden ones well off it.</summary>
    [Fact]
    public void Bars_are_placed_against_the_route_and_follow_it()
    {
        // Two legs of 100 make a route of 200, and a spot's fraction runs over the whole length:
        // 0.25 is 50 along the first leg, with no sideways offset.
        RoutePoint[] route = { new(0, 0), new(0, 100), new(100, 100) };
        var on = GoldBarTable.Place(route, new GoldBarSpot("a", 0.25f, 0f));
        Assert.Equal(new Vector2(0, 50), on);
        // 0.49 would land at 98, too near the corner at 100, so the spot is pulled back to the
        // clearance before the bend.
        var bend = GoldBarTable.Place(route, new GoldBarSpot("b", 0.49f, 0f));
        Assert.Equal(new Vector2(0, 100 - GoldBarTable.BendClearance), bend);
        // 0.75 is 150 along, thus 50 into the second leg; the offset of 2 to the right lowers y
        // from 100 to 98.
        var right = GoldBarTable.Place(route, new GoldBarSpot("c", 0.75f, 2f));
        Assert.Equal(new Vector2(50, 98), right); // heading east, right is south
        // The same spot on a route shifted by 10 in x must shift by the same 10, which shows that
        // no absolute position is stored in it.
        RoutePoint[] moved = { new(10, 0), new(10, 100), new(110, 100) };
        Assert.Equal(on + new Vector2(10, 0), GoldBarTable.Place(moved, new GoldBarSpot("a", 0.25f, 0f)));

        // The second value of each pair is the build index, so level 2's route goes with 3. A
        // mismatched pair would measure one level's bars against another's route.
        foreach (var (layout, b) in new[] { (Level2Scene.Route, 3), (Level1Scene.Route, 2), (Level5Scene.Route, 6) })
            foreach (var spot in GoldBarTable.For(b))
            {
                var p = GoldBarTable.Place(layout, spot);
                float d = LevelKit.DistanceToRoute(layout, p.X, p.Y);
                if (spot.Hidden) Assert.True(d > 8f, spot.Name);
                else Assert.True(d <= 3.01f, spot.Name);
            }
    }

    /// <summary>A bar's gold, its counter and the list are written when it is taken: a finish in the same moment loses none of them.</summary>
    [Fact]
    public void A_bar_is_credited_when_taken_even_if_the_level_ends_at_once()
    {
        // Starting from 7 bars and 120 gold shows that a pickup adds to the saved values rather
        // than replacing them.
        using var h = EconomyFixture.Start("level3", s =>
        {
            s.SetInt(StoredKeys.GoldbarsSum(4), 7);
            s.SetInt(StoredKeys.SaveTotalScore, 120);
        });
        var bar = h.Obj("GoldBar_L3_01");
        Teleport(h, bar.transform.position);
        h.Frames(2);
        Assert.Equal(8, h.Store.GetInt(StoredKeys.GoldbarsSum(4)));
        Assert.Equal(121, h.Store.GetInt(StoredKeys.SaveTotalScore));
        var names = new List<string>();
        PackedStringList.Read(h.Store.GetString(StoredKeys.DestroyedGoldbars), names);
        Assert.Equal(new[] { "GoldBar_L3_01" }, names);
        // The store is already up to date at this point; the label gets one more frame before it
        // is read.
        h.Frames(1);
        Assert.Equal("121", h.Label("GoldLabel"));

        // The finish right away shows the count against the level's total.
        h.Do(() => h.Find<EndTimer2>().ShowGoldCount());
        Assert.Equal("8/20", h.Find<EndTimer2>().goldbarsCountString);
        // It flies away and goes; the next scene start does not bring it back.
        h.Seconds(2.5f);
        Assert.True(bar.IsDestroyed);
        h.Do(() => SceneManager.LoadScene("level3"));
        h.Frames(2);
        Assert.Null(h.Scene.Find("GoldBar_L3_01"));
        // The neighbouring bar must still be there, so the reload removes by name and does not
        // clear the level.
        Assert.NotNull(h.Scene.Find("GoldBar_L3_02"));
    }

    [Fact]
    public void Hidden_treasure_is_worth_ten_and_lies_still_a_bar_spins_while_seen()
    {
        using var h = EconomyFixture.Start("level1");
        var hidden = h.Obj("HiddenGold_L1_01");
        var bar = h.Get<GemCounter>("GoldBar_L1_01");
        Assert.True(hidden.GetComponent<GemCounter>()!.dontRotate);
        var r0 = hidden.transform.rotation;
        // Eight units short of the treasure the hero does not take it, so the second that follows
        // tests its rotation while it still lies there.
        Teleport(h, hidden.transform.position - new Vector3(0, 0, 8));
        h.Seconds(1f);
        Assert.Equal(r0, hidden.transform.rotation);
        Teleport(h, hidden.transform.position);
        h.Frames(2);
        Assert.Equal(10, h.Store.GetInt(StoredKeys.SaveTotalScore));
        // The treasure pays 10 gold but raises the level's bar counter by only one.
        Assert.Equal(1, h.Store.GetInt(StoredKeys.GoldbarsSum(2)));

        // The first bar lies ahead of the start, in view: it turns 25° a second.
        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(2);
        // The bar has to be looked up again, since loading the scene replaced the earlier objects.
        bar = h.Get<GemCounter>("GoldBar_L1_01");
        Assert.True(bar.rotateCulling);
        var a = bar.transform.rotation;
        h.Seconds(1f);
        // The angle between two rotations is twice the arc cosine of their dot product: 25° apart
        // gives about 0.976. Abs is needed because a quaternion and its negative are the same
        // rotation, and Clamp keeps rounding above 1 from producing NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, bar.transform.rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 24f, 26f);
    }

    /// <summary>Two bars touched at once: the first is taken, the second once the first has flown clear.</summary>
    [Fact]
    public void Two_bars_at_once_are_taken_one_after_the_other()
    {
        using var h = EconomyFixture.Start("level1");
        var a = h.Get<GemCounter>("GoldBar_L1_01");
        var b = h.Get<GemCounter>("GoldBar_L1_02");
        h.Do(() => b.transform.position = a.transform.position + new Vector3(0.5f, 0, 0));
        Teleport(h, a.transform.position);
        h.Frames(1);
        h.Do(() => { });
        // The exclusive or demands that exactly one bar is taken, without fixing which; the
        // balance of 1 confirms it.
        Assert.True(a.collected ^ b.collected);
        Assert.Equal(1, h.Store.GetInt(StoredKeys.SaveTotalScore));
        h.Frames(20);
        Assert.True(a.collected && b.collected);
        Assert.Equal(2, h.Store.GetInt(StoredKeys.SaveTotalScore));
        Assert.Equal(2, h.Store.GetInt(StoredKeys.GoldbarsSum(2)));
    }

    /// <summary>An unreadable list is copied aside once with one log line; what can be read is kept and removed.</summary>
    [Fact]
    public void A_damaged_list_is_kept_aside_and_what_can_be_read_stays_collected()
    {
        const string damaged = "Aw0C|GoldBar_L1_01a";
        using var h = EconomyFixture.Start("level1", s => s.SetString(StoredKeys.DestroyedGoldbars, damaged));
        Assert.Equal(damaged, h.Store.GetString(StoredKeys.DestroyedGoldbarsDamaged));
        Assert.Single(h.Logged, l => l.StartsWith("Corrupt preference file for Destroyed_Goldbars", StringComparison.Ordinal));
        Assert.Null(h.Scene.Find("GoldBar_L1_01"));
        Assert.Equal(damaged, h.Store.GetString(StoredKeys.DestroyedGoldbars)); // not overwritten by just loading

        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(2);
        Assert.Single(h.Logged, l => l.StartsWith("Corrupt preference file", StringComparison.Ordinal)); // once

        // Taking another bar is what rewrites the list. The rescued name comes first, the new one
        // follows, and the text reads as Ok again.
        Teleport(h, h.Obj("GoldBar_L1_02").transform.position);
        h.Frames(2);
        var names = new List<string>();
        Assert.Equal(PackedStringList.ReadStatus.Ok, PackedStringList.Read(h.Store.GetString(StoredKeys.DestroyedGoldbars), names));
        Assert.Equal(new[] { "GoldBar_L1_01", "GoldBar_L1_02" }, names);
    }

    /// <summary>
    /// Puts the hero 0.9 below the given point, so that his body rather than his feet meets the
    /// bar. The zero move must follow the assignment to start from the new position; callers then
    /// step frames before they check for a pickup.
    /// </summary>
    private static void Teleport(GameHarness h, Vector3 to)
    {
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            var cc = hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!;
            hero.transform.position = to - new Vector3(0, 0.9f, 0);
            cc.Move(Vector3.Zero);
        });
    }
}
