using System.Globalization;
using System.Text;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Ads;

/// <summary>
/// A card that takes the player's input over a level holds the level's world: a player watching
/// an ad loses no health, time or place, and the level goes on exactly where it was.
/// </summary>
public class HeldLevelTests
{
    /// <summary>Level 1 with the bot, played until the first enemy has had the hero in sight for a second.</summary>
    private static GameHarness InAFight(float closeSeconds = 25f, float videoSeconds = 25f)
    {
        var h = AdsFixture.Start(closeSeconds: closeSeconds, videoSeconds: videoSeconds);
        h.Do(() => VornGame.EnableAutoplay(h.Context, (_, _) => { }));
        h.Load("level1");
        var sights = h.Read(() => GameObject.FindObjectsOfType<EnemySight>());
        Assert.True(h.Until(() => h.Read(() => sights.Exists(s => !s.IsDestroyed && s.isVornVisible)), 60 * 120), "the bot met an enemy");
        h.Seconds(1f);
        return h;
    }

    /// <summary>What a player would notice of the level: the clock, the hero's place and hits, each enemy's place and pose.</summary>
    private static string World(GameHarness h) => h.Read(() =>
    {
        var sb = new StringBuilder();
        var clock = GameObject.FindObjectOfType<timer>()!;
        var hero = GameObject.FindWithTag("Player")!;
        var vorn = GameObject.FindObjectOfType<animationsVorn>()!;
        sb.Append(CultureInfo.InvariantCulture, $"time {Time.time:0.000} clock {clock.guiTime:0.000} hero {hero.transform.position} hits {vorn.hitVornNumber}\n");
        foreach (var e in GameObject.FindObjectsOfType<animEnemy>())
            sb.Append(CultureInfo.InvariantCulture, $"{e.name} {e.transform.position} {e.transform.eulerAngles}\n");
        return sb.ToString();
    });

    [Fact]
    public void A_fight_stands_still_under_an_interstitial_and_goes_on_as_if_the_card_had_never_been_up()
    {
        using var card = InAFight();
        using var twin = InAFight();
        string start = World(card);
        Assert.Equal(start, World(twin)); // the two games are the same so far
        Assert.True(card.Ads().IsInterstitialReady);

        card.Do(() => card.Ads().ShowInterstitial());
        card.Seconds(20f); // the player looks at the card, its close button not armed yet
        Assert.Equal("interstitial", card.Ads().CardShown);
        Assert.Equal(start, World(card));

        // The bot closes it once it can (at 25 s); from the next frame the fight goes on.
        Assert.True(card.Until(() => card.Ads().CardShown == null, 60 * 10), "the bot closed the card");
        card.Frames(1);
        twin.Frames(1);
        Assert.Equal(World(twin), World(card));
        card.Seconds(5f);
        twin.Seconds(5f);
        string after = World(card);
        Assert.NotEqual(start, after); // the fight did go on
        Assert.Equal(World(twin), after);
    }

    [Fact]
    public void Under_a_rewarded_video_the_level_clock_enemy_fire_and_the_worlds_sounds_wait_while_the_videos_countdown_runs()
    {
        using var h = InAFight(videoSeconds: 8f);
        var vorn = h.Find<animationsVorn>();
        var clock = h.Find<timer>();
        float hits = h.Read(() => vorn.hitVornNumber), time = h.Read(() => clock.guiTime);
        h.Do(() => h.Ads().ShowRewardedVideo("Rewarded_gold"));
        h.Seconds(6f);
        Assert.False(h.Ads().CardFinished);
        Assert.Equal(hits, h.Read(() => vorn.hitVornNumber));
        Assert.Equal(time, h.Read(() => clock.guiTime));
        var levelVoices = h.Context.Audio.Voices.Where(v => v.Source is { IsDestroyed: false } s && s.gameObject.scene == h.Scene).ToList();
        Assert.NotEmpty(levelVoices);
        Assert.All(levelVoices, v => Assert.True(v.Held, v.Clip.name + " plays on under the card"));

        // The video's own countdown ran on real time; the bot closes it and the fight resumes.
        h.Seconds(2.5f);
        Assert.True(h.Until(() => h.Ads().CardShown == null, 60 * 5), "the bot closed the finished video");
        Assert.All(levelVoices, v => Assert.False(v.Held));
        Assert.True(h.Until(() => h.Read(() => vorn.hitVornNumber) > hits || h.Read(() => clock.guiTime) > time + 3f, 60 * 10));
        Assert.True(h.Read(() => clock.guiTime) > time);
    }

    [Fact]
    public void A_first_visits_intro_waits_for_the_interstitial_that_covers_the_levels_opening()
    {
        using var h = AdsFixture.Start(closeSeconds: 25f);
        h.Do(() => Prefs.DeleteKey(StoredKeys.StartCutscene(1)));
        h.Do(() => h.Gui().Open_Level(2));
        Assert.Equal("interstitial", h.Ads().CardShown);
        Assert.True(h.Until(() => h.Scene.name == "level1", 200));
        var intro = h.Find<trigger_cutscenes>();
        h.Seconds(20f);
        Assert.False(h.Read(() => intro.playing));
        Assert.False(h.Read(() => Prefs.HasKey(StoredKeys.StartCutscene(1))), "the intro, seen once only, was spent under the card");

        h.Seconds(5.5f);
        h.CloseCard(rewarded: false);
        Assert.True(h.Until(() => h.Read(() => intro.playing), 120), "the intro plays once the card is gone");
    }

    [Fact]
    public void A_level_being_left_goes_on_loading_under_the_interstitial_that_covers_the_load()
    {
        using var h = AdsFixture.Start(closeSeconds: 25f);
        h.Load("level1");
        h.Frames(2);
        var old = h.Scene;
        h.Do(() => h.Gui().LoadTheSameLevel());
        Assert.Equal("interstitial", h.Ads().CardShown);
        Assert.True(h.Until(() => h.Scene != old, 120), "the level loaded again under the card");
        Assert.Equal("level1", h.Scene.name);
        h.Frames(1);
        Assert.Equal("interstitial", h.Ads().CardShown);
        Assert.True(h.Read(() => h.Scene.IsHeld), "the new level waits for the card");
        h.Seconds(26f);
        h.CloseCard(rewarded: false);
        h.Frames(1);
        Assert.False(h.Read(() => h.Scene.IsHeld));
    }
}
