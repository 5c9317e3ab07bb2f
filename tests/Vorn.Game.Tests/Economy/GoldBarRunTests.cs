using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class GoldBarRunTests
{
    public static TheoryData<string> Scenes() => new() { "level0", "level1", "level2", "level3", "level4", "level5" };

    private static int BuildIndex(string scene) => scene == "level0" ? 1 : scene[5] - '0' + 1;

    private static List<string> Collected(IKeyValueStore store)
    {
        var names = new List<string>();
        if (store.HasKey(StoredKeys.DestroyedGoldbars))
            Assert.Equal(PackedStringList.ReadStatus.Ok, PackedStringList.Read(store.GetString(StoredKeys.DestroyedGoldbars), names));
        // The list also keeps the dynamite sticks taken on the way; only the bars are counted here.
        names.RemoveAll(n => n.StartsWith("dinamyte_", StringComparison.Ordinal));
        return names;
    }

    /// <summary>
    /// From a fresh save the bot collects every bar on its route (the hidden ones lie off it, but for
    /// the tutorial's, which its gold movie shows), and
    /// the counter, the gold, the list and the end panel agree; a second run collects nothing twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void Bot_collects_the_bars_on_its_route_once_for_good(string scene)
    {
        int build = BuildIndex(scene);
        var spots = GoldBarTable.For(build);
        // In the tutorial the gold movie shows where the hidden gold lies, and the bot goes for it.
        var onRoute = spots.Where(s => !s.Hidden || build == 1).Select(s => s.Name).ToList();
        int gold = spots.Where(s => onRoute.Contains(s.Name)).Sum(s => s.Hidden ? GUIscript2.HiddenGoldValue : GUIscript2.GoldBarValue);
        var store = new MemoryKeyValueStore();
        // From level 3 on a player carries the rifle (one video), as the levels assume.
        if (build >= 4) store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
        Run(scene, store);
        var names = Collected(store);
        Assert.Equal(onRoute.OrderBy(n => n), names.OrderBy(n => n));
        Assert.Equal(gold, store.GetInt(StoredKeys.SaveTotalScore));
        if (build >= 2)
            Assert.Equal(onRoute.Count, store.GetInt(StoredKeys.GoldbarsSum(build)));

        store.DeleteKey(StoredKeys.VornPosVaultLvl5); // level 5 again from its beginning, not at the vault
        string? label = Run(scene, store, bars: h =>
        {
            foreach (var n in onRoute) Assert.Null(h.Scene.Find(n)); // removed at the start
            foreach (var s in spots.Where(s => !onRoute.Contains(s.Name))) Assert.NotNull(h.Scene.Find(s.Name));
        });
        Assert.Equal(names, Collected(store));
        Assert.Equal(gold, store.GetInt(StoredKeys.SaveTotalScore));
        if (build >= 2)
        {
            Assert.Equal(onRoute.Count, store.GetInt(StoredKeys.GoldbarsSum(build)));
            Assert.Equal(onRoute.Count + "/" + spots.Count, label);
        }
    }

    private static string? Run(string scene, IKeyValueStore store, Action<GameHarness>? bars = null)
    {
        string? finished = null;
        using var h = new GameHarness(scene, store, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished = level));
        bars?.Invoke(h);
        Assert.True(h.Until(() => finished != null, 60 * 60 * 8), "the bot did not finish " + scene);
        return scene == "level0" ? null : h.Label("EndGoldLabel");
    }
}
