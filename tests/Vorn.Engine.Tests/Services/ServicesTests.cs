/*
 * Exercises the engine's services: the queue that brings callbacks to the game thread, the null
 * and installed ad, sign-in and analytics services, the overlay's cards, toast and spinner, and
 * the device switches. Most tests build an EngineFixture, change state, and advance frames with
 * Step, since queued callbacks and input are handled as frames run. Fingers feeds scripted touches
 * and keys to the input system, while FrameProbe and WorldProbe record what a component sees. One
 * test builds its own context and host to choose how errors are handled.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Services;
using Vorn.Engine.Tests.Core;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Services;

public class ServicesTests
{
    /// <summary>Taps and keys for one frame each.</summary>
    private sealed class Fingers : IInputSource
    {
        /// <summary>
        /// An entry takes two frames, one for the press and one for the release, so callers step
        /// twice per entry. A null At means a key press without a touch.
        /// </summary>
        public readonly Queue<(Vector2? At, Key Key)> Next = new();
        private (Vector2? At, Key Key)? down;

        public void Sample(InputFrame frame)
        {
            // The press from the frame before ends now. A touch needs an explicit Ended record,
            // while a key is released by not being added to HeldKeys again. Returning here keeps a
            // new press from starting in the same frame.
            if (down is { } d)
            {
                if (d.At is { } p) frame.Touches.Add(new Touch { fingerId = 0, position = p, phase = TouchPhase.Ended });
                down = null;
                return;
            }
            if (!Next.TryDequeue(out var n)) return;
            if (n.At is { } at) frame.Touches.Add(new Touch { fingerId = 0, position = at, phase = TouchPhase.Began });
            if (n.Key != Key.None) frame.HeldKeys.Add(n.Key);
            down = n;
        }
    }

    /// <summary>Writes down what it sees in each frame hook.</summary>
    private sealed class FrameProbe : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update() => Seen.Add("update " + Time.frameCount);
    }

    [Fact]
    public void Callbacks_from_other_threads_arrive_on_the_game_thread_in_order_before_the_frame_hooks()
    {
        FrameProbe? probe = null;
        var f = new EngineFixture(_ => probe = new GameObject("probe").AddComponent<FrameProbe>());
        var queue = f.Context.Services.Queue;
        // The test's own thread drives Step, so it is the game thread here.
        int gameThread = Environment.CurrentManagedThreadId;
        var arrived = new List<(int Thread, int N)>();

        var posters = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // Packs thread and position into one number: callback 7 of thread 2 is 2007, and
                // dividing by 1000 gives the thread back. This works because i stays below 1000.
                int n = t * 1000 + i;
                // The arrived list has no lock, so it relies on the callbacks running on one
                // thread.
                queue.Post(() => { arrived.Add((Environment.CurrentManagedThreadId, n)); probe!.Seen.Add("callback"); });
            }
        })).ToList();
        posters.ForEach(t => t.Start());
        posters.ForEach(t => t.Join());
        Assert.Empty(arrived); // nothing runs on the posting threads

        // Taken before stepping: the Update in the next step must report this number.
        int frame = f.Read(() => Time.frameCount) + 1;
        f.Step();
        Assert.Equal(1000, arrived.Count);
        Assert.All(arrived, a => Assert.Equal(gameThread, a.Thread));
        for (int t = 0; t < 4; t++)
        {
            // The order between threads is left open, so the numbers are split by thread before
            // their order is checked.
            var mine = arrived.Where(a => a.N / 1000 == t).Select(a => a.N).ToList();
            Assert.Equal(Enumerable.Range(t * 1000, 250), mine); // each thread's callbacks in the order posted
        }
        // The whole batch ran before this frame's frame hooks.
        Assert.Equal(Enumerable.Repeat("callback", 1000).Append("update " + frame), probe!.Seen.Skip(probe.Seen.Count - 1001));
    }

    [Fact]
    public void A_callback_that_posts_again_waits_for_the_next_frame()
    {
        var f = new EngineFixture(_ => { });
        var queue = f.Context.Services.Queue;
        int runs = 0;
        // Posts itself again from inside its own run. A queue that drained until empty would never
        // finish the step; one run per step gives 1, then 1 + 3 = 4.
        void Again() { runs++; queue.Post(Again); }
        queue.Post(Again);
        f.Step();
        Assert.Equal(1, runs);
        f.Step(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void In_a_players_game_a_failing_callback_is_logged_once_counted_and_the_rest_still_run()
    {
        var log = new List<string>();
        // Errors are not rethrown here, so a failure goes to the log and the counter, both of
        // which the test reads.
        var ctx = new EngineContext(new Vorn.Engine.Storage.MemoryKeyValueStore(),
            new[] { new SceneDefinition(0, "test", _ => Array.Empty<float>()) },
            new EngineOptions { RethrowComponentErrors = false, Log = log.Add });
        var host = new Vorn.Engine.Hosting.HeadlessHost(ctx);
        host.Boot(0);
        var ran = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A copy for each turn: the closures would otherwise share the loop variable and add 3
            // each time.
            int n = i;
            ctx.Services.Queue.Post(() => throw new InvalidOperationException("bad answer"));
            ctx.Services.Queue.Post(() => ran.Add(n));
        }
        host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, ran);
        // Three failures are counted, but their identical message reaches the log once.
        Assert.Equal(3, ctx.ComponentErrorCount);
        Assert.Equal("error in a service callback: InvalidOperationException: bad answer", Assert.Single(log));
    }

    [Fact]
    public void The_null_services_answer_not_ready_at_once_and_fail_on_the_game_thread()
    {
        var f = new EngineFixture(_ => { });
        var s = f.Context.Services;
        var answers = new List<string>();
        // The two show calls take no callback, so their failures come back as events, and the
        // handlers must be in place before the step.
        s.Ads.RewardedVideoShowFailed += e => answers.Add("video failed");
        s.Ads.InterstitialShowFailed += e => answers.Add("interstitial failed");

        Assert.False(s.Ads.IsRewardedVideoAvailable);
        Assert.False(s.Ads.IsInterstitialReady);
        Assert.False(s.GameService.IsSignedIn);
        s.Ads.ShowRewardedVideo("Rewarded_gold");
        s.Ads.ShowInterstitial("SplashAd");
        s.GameService.SignIn(ok => answers.Add("signed in " + ok));
        s.Analytics.CheckDependencies(st => answers.Add("backend " + st));
        // The status is read when the answer arrives, so LastFetch must already be updated by
        // then.
        s.Analytics.Fetch(o => answers.Add($"fetch {o} {s.Analytics.LastFetch.Status}"));
        Assert.Empty(answers); // answers never come inside the call

        // One step delivers the five answers, in the order of the calls.
        f.Step();
        Assert.Equal(new[]
        {
            "video failed", "interstitial failed", "signed in False", "backend UnavailableOther", "fetch Faulted Failure",
        }, answers);
    }

    /// <summary>
    /// Reports ads as ready, the opposite of the null service, so the offline test can tell which
    /// of the two it is talking to. Its events are never raised, hence the suppressed warning.
    /// </summary>
    private sealed class ReadyAds : IAdMediation
    {
#pragma warning disable CS0067
        public void Init(string appKey, AdUnit unit) { }
        public void OnApplicationPause(bool paused) { }
        public void LoadBanner() { }
        public void HideBanner() { }
        public event Action? BannerLoaded, BannerClicked, BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication;
        public event Action<AdError>? BannerLoadFailed;
        public bool IsInterstitialReady => true;
        public void LoadInterstitial() { }
        public void ShowInterstitial(string? placement = null) { }
        public event Action? InterstitialReady, InterstitialShowSucceeded, InterstitialClicked, InterstitialOpened, InterstitialClosed;
        public event Action<AdError>? InterstitialLoadFailed, InterstitialShowFailed;
        public bool IsRewardedVideoAvailable => true;
        public void ShowRewardedVideo(string placement) { }
        public event Action? RewardedVideoOpened, RewardedVideoClosed, RewardedVideoStarted, RewardedVideoEnded;
        public event Action<bool>? RewardedVideoAvailabilityChanged;
        public event Action<AdPlacement>? RewardedVideoRewarded, RewardedVideoClicked;
        public event Action<AdError>? RewardedVideoShowFailed;
        public void SetConsent(bool personalised) { }
        public void SetMetaData(string key, string value) { }
        public void ValidateIntegration() { }
        public void SetAdaptersDebug(bool on) { }
#pragma warning restore CS0067
    }

    [Fact]
    public void Offline_turns_every_installed_service_off_at_once()
    {
        var f = new EngineFixture(_ => { });
        var s = f.Context.Services;
        s.Ads = new ReadyAds();
        Assert.True(s.Ads.IsRewardedVideoAvailable);
        // Going offline changes what the Ads property hands out but keeps the installed service:
        // it is back once the switch is cleared, with no new assignment.
        f.Context.Device.Offline = true;
        Assert.False(s.Ads.IsRewardedVideoAvailable);
        Assert.IsType<NullGameService>(s.GameService);
        Assert.IsType<NullAnalyticsBackend>(s.Analytics);
        Assert.False(f.Context.Device.IsReachable);
        f.Context.Device.Offline = false;
        Assert.IsType<ReadyAds>(s.Ads);
    }

    [Fact]
    public void An_overlay_card_stays_across_scene_loads_above_the_scene_and_blocks_what_is_under_it()
    {
        var input = new Fingers();
        int sceneClicks = 0, cardClicks = 0;
        // Gives the scene a target that can be reached both by touch at the centre and by the R
        // key, so both ways in can be tested against the card.
        void BuildSceneButton()
        {
            var canvas = new GameObject("SceneCanvas").AddComponent<Canvas>();
            canvas.sortingOrder = 50;
            var b = new GameObject("SceneButton");
            b.transform.SetParent(canvas.transform, false);
            b.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, 0, 400, 200);
            b.AddComponent<Image>();
            var button = b.AddComponent<Button>();
            button.shortcut = Key.R;
            button.AddClick(() => sceneClicks++);
        }
        var f = new EngineFixture(_ => BuildSceneButton());
        f.Context.Input.Source = input;
        // The points fit a 1280 by 720 screen: this is its middle, where the scene's button sits,
        // and the corner point is 40 in from both edges, inside the card's 120 by 60 close button.
        var centre = new Vector2(640, 360);
        var corner = new Vector2(1240, 40);

        GameObject card = null!;
        f.Do(() =>
        {
            card = f.Context.Services.Overlay.AddCard("Card");
            // Made in the card's own scene, not the current one, so that it stays with the card
            // across the load.
            var close = new GameObject("Card_Close", card.scene);
            close.transform.SetParent(card.transform, false);
            close.AddComponent<RectTransform>().Anchor(1f, 0f, -20, 20, 120, 60);
            close.AddComponent<Image>();
            close.AddComponent<Button>().AddClick(() => cardClicks++);
        });

        void Tap(Vector2? at, Key key = Key.None)
        {
            input.Next.Enqueue((at, key));
            f.Step(2);
        }

        Tap(centre);
        Tap(null, Key.R);
        Assert.Equal(2, sceneClicks); // hidden card: the scene's button works

        f.Do(() => card.SetActive(true));
        // Showing the card is enough to block; no other call is needed.
        Assert.True(f.Context.Services.Overlay.IsBlocking);
        Tap(centre);
        Tap(null, Key.R);
        Assert.Equal(2, sceneClicks); // neither touch nor key gets through
        Tap(corner);
        Assert.Equal(1, cardClicks);

        // A new scene comes in under the card: the card stays, and still blocks.
        f.Do(() => SceneManager.LoadScene(1));
        f.Step();
        // The new scene gets a button too, or the next tap would have nothing to be kept from.
        f.Do(BuildSceneButton);
        f.Step();
        Assert.Same(card, f.Context.Scenes.PersistentScene.FindIncludingInactive("Card"));
        Tap(centre);
        Tap(corner);
        // The scene's count is still 2, while the card's rose from 1 to 2 with the tap in the
        // corner.
        Assert.Equal((2, 2), (sceneClicks, cardClicks));

        f.Do(() => card.SetActive(false));
        Tap(centre);
        Assert.Equal(3, sceneClicks);
    }

    /// <summary>What the game under the overlay sees of a touch and of the back key.</summary>
    private sealed class WorldProbe : Component
    {
        /// <summary>
        /// BackKeys gains 1 on a press and 10 on a release, so the total tells them apart: a full
        /// press gives 11, and a release that leaked alone would give 10.
        /// </summary>
        public int WorldTaps, BackKeys;
        protected internal override void Update()
        {
            for (int i = 0; i < Input.Input.touchCount; i++)
            {
                var t = Input.Input.GetTouch(i);
                // A touch counts for the world only as it begins, and only when no UI is under it.
                if (t.phase == TouchPhase.Began && !EngineContext.Current.UI.IsPointerOverGameObject(t.fingerId)) WorldTaps++;
            }
            if (Input.Input.GetKeyDown(Key.Escape)) BackKeys++;
            if (Input.Input.GetKeyUp(Key.Escape)) BackKeys += 10;
        }
    }

    [Fact]
    public void While_a_card_is_shown_the_game_under_it_gets_neither_world_taps_nor_the_back_key()
    {
        var input = new Fingers();
        WorldProbe? probe = null;
        var f = new EngineFixture(_ => probe = new GameObject("world").AddComponent<WorldProbe>());
        f.Context.Input.Source = input;
        GameObject card = null!;
        int closes = 0;
        f.Do(() =>
        {
            card = f.Context.Services.Overlay.AddCard("Card");
            var close = new GameObject("Card_Close", card.scene);
            close.transform.SetParent(card.transform, false);
            close.AddComponent<RectTransform>().Anchor(1f, 0f, -20, 20, 120, 60);
            close.AddComponent<Image>();
            var b = close.AddComponent<Button>();
            b.shortcut = Key.Escape; // a desktop player closes the card with Escape
            b.AddClick(() => { closes++; card.SetActive(false); });
        });
        void Tap(Vector2? at, Key key = Key.None)
        {
            input.Next.Enqueue((at, key));
            f.Step(2);
        }

        Tap(new Vector2(300, 300));
        Tap(null, Key.Escape);
        // The baseline with the card hidden: the tap and both halves of the key press reach the
        // game.
        Assert.Equal((1, 11), (probe!.WorldTaps, probe.BackKeys));

        f.Do(() => card.SetActive(true));
        Tap(new Vector2(300, 300));
        Tap(null, Key.Escape);
        Assert.Equal(1, closes); // the card's own button still takes its shortcut
        // Escape closed the card on its release; the game saw neither the press nor that release.
        Assert.False(card.activeSelf);
        // Two more frames with the card gone, so a key event delivered late would still be caught.
        f.Step(2);
        Assert.Equal((1, 11), (probe.WorldTaps, probe.BackKeys));
        Tap(null, Key.Escape);
        // With the card closed the game gets the key again: 11 + 11 = 22.
        Assert.Equal(22, probe.BackKeys);
    }

    [Fact]
    public void An_opened_link_shows_a_toast_that_ends_on_real_time_in_a_frozen_game()
    {
        var f = new EngineFixture(_ => { });
        f.Context.Device.AllowLinks(new[] { "https://example.com/vorn/store" });
        f.Do(() =>
        {
            // Game time stands still, so a toast timed by it would not go away.
            Time.timeScale = 0f;
            Assert.True(f.Context.Device.OpenUrl("https://example.com/vorn/store"));
        });
        var overlay = f.Context.Services.Overlay;
        Assert.Equal("opened https://example.com/vorn/store", overlay.CurrentToast);
        // The toast is still up after 2 s and gone after 3 s, so its life must end in between.
        f.Host.StepSeconds(2f);
        Assert.NotNull(overlay.CurrentToast);
        f.Host.StepSeconds(1f);
        Assert.Null(overlay.CurrentToast);
    }

    [Fact]
    public void The_spinner_follows_the_device_switch()
    {
        var f = new EngineFixture(_ => { });
        var overlay = f.Read(() => f.Context.Services.Overlay);
        f.Context.Device.BusySpinner = true;
        // The overlay picks up the switch as a frame runs, so its state is read after a step.
        f.Step();
        Assert.True(overlay.SpinnerShown);
        f.Context.Device.BusySpinner = false;
        f.Step();
        Assert.False(overlay.SpinnerShown);
    }
}
