/*
 * Sends taps through a running engine and checks which button receives them and how often. Ui
 * builds the scene, runs a first frame and logs clicks by button name; Hit asks for the control
 * under the centre without clicking, while Click taps and runs the frame that handles it. Buttons
 * made by Ui.Button share one place, so order, groups and visibility decide between them. Other
 * tests follow clicks over time, and a probe component checks that world code can tell a touch
 * claimed by the UI.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Tests.Core;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.UI;

/// <summary>Which control a touch reaches, and how presses become clicks.</summary>
public class PointerTests
{
    /// <summary>
    /// The middle of a 1280×720 screen, where the buttons made by Ui.Button lie.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private sealed class Ui
    {
        public readonly EngineFixture F;
        public readonly TapInput Input = new();
        public readonly List<string> Clicks = new();

        public Ui(Action<Ui, Scene> build)
        {
            F = new EngineFixture(s => build(this, s));
            F.Context.Input.Source = Input;
            // Hit reads the UI without stepping, so a frame has to have run before the first
            // query.
            F.Step();
        }

        public Canvas Canvas(string name, int order)
        {
            var c = new GameObject(name).AddComponent<Canvas>();
            c.sortingOrder = order;
            return c;
        }

        /// <summary>A 200×100 button in the middle of the screen that logs its clicks.</summary>
        public Button Button(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent);
            // No position is set, so the buttons overlap exactly, from x 540 to 740 and y 310 to
            // 410.
            go.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            b.AddClick(() => Clicks.Add(name));
            return b;
        }

        public string? Hit() => F.Read(() => F.Context.UI.HitHandler(F.Context, Centre)?.name);

        /// <summary>
        /// The tap holds both press and release, so the one frame run here completes the click.
        /// </summary>
        public void Click(Vector2? at = null)
        {
            Input.Tap(at ?? Centre);
            F.Step();
        }
    }

    /// <summary>
    /// Each row names a layout, matched by its text in the test below, and the button that should
    /// win. A name without a case builds the plain pair of buttons, which is what "later sibling"
    /// relies on.
    /// </summary>
    public static TheoryData<string, string> HitCases => new()
    {
        { "later sibling", "Top" },
        { "higher canvas made first", "Top" },
        { "group blocks no raycasts", "Bottom" },
        { "group not interactable", "Bottom" },
        { "group faded out", "Bottom" },
        { "text over the button", "Top" },
        { "switched off", "Bottom" },
    };

    [Theory, MemberData(nameof(HitCases))]
    public void The_topmost_shown_control_that_takes_the_pointer_gets_it(string layout, string expected)
    {
        var ui = new Ui((u, _) =>
        {
            if (layout == "higher canvas made first")
            {
                // Creation order and sortingOrder disagree here, and order 5 has to win over 0.
                var high = u.Canvas("High", 5);
                var low = u.Canvas("Low", 0);
                u.Button("Top", high.transform);
                u.Button("Bottom", low.transform);
                return;
            }
            var canvas = u.Canvas("Canvas", 0);
            u.Button("Bottom", canvas.transform);
            // Top comes later under the same parent, so it lies over Bottom unless a case below
            // takes it out.
            var top = u.Button("Top", canvas.transform);
            switch (layout)
            {
                // Any one of these three group settings lets the pointer through to Bottom, though
                // Top's object stays active.
                case "group blocks no raycasts": top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
                case "group not interactable": top.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
                case "group faded out": top.gameObject.AddComponent<CanvasGroup>().alpha = 0f; break;
                case "switched off": top.gameObject.SetActive(false); break;
                case "text over the button":
                    var label = new GameObject("Label");
                    label.transform.SetParent(canvas.transform);
                    // At 400×200 the label covers the button entirely and is the last sibling, so
                    // Top wins only because text does not take the pointer.
                    label.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 200);
                    label.AddComponent<Text>().text = "not a raycast target";
                    break;
            }
        });
        Assert.Equal(expected, ui.Hit());
        // The query and a real click are checked separately, so that the two cannot drift apart.
        ui.Click();
        Assert.Equal([expected], ui.Clicks);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        var ui = new Ui((u, _) => u.Button("Play", u.Canvas("Canvas", 0).transform));
        ui.Click();
        Assert.Equal(["Play"], ui.Clicks);
        // The button must not stay pressed when its release came in the same frame as the press.
        Assert.False(ui.F.Read(() => ui.F.Scene.Find("Play")!.GetComponent<Button>()!.IsPressed));
    }

    [Fact]
    public void A_click_belongs_to_the_screen_where_it_began()
    {
        Button? play = null, level1 = null;
        var ui = new Ui((u, _) =>
        {
            var canvas = u.Canvas("Canvas", 0);
            play = u.Button("Play", canvas.transform);
            level1 = u.Button("Level1", canvas.transform);
            level1.gameObject.SetActive(false);
            // This handler is added to the one that logs the click and swaps the screens, after
            // which Level1 lies exactly where Play was.
            play.AddClick(() =>
            {
                play.gameObject.SetActive(false);
                level1.gameObject.SetActive(true);
            });
        });
        ui.Click();
        // Six frames are a tenth of a second at the 60 a second that the 30-frame wait below
        // implies, short enough for a double click.
        ui.F.Step(6);
        ui.Click(); // the second click of a double click on PLAY: it does not fall through to Level1
        Assert.Equal(["Play"], ui.Clicks);

        ui.F.Step(30); // half a second later a click on the new screen is its own
        // Three units to the side is still well inside the button, which reaches 100 each way.
        ui.Click(Centre + new Vector2(3, 0));
        Assert.Equal(["Play", "Level1"], ui.Clicks);

        // A double click on one control that stays is two clicks.
        ui.Click();
        // Level1 was already on screen when the previous click began, so this quick second one
        // counts, unlike the one that followed Play.
        Assert.Equal(["Play", "Level1", "Level1"], ui.Clicks);
    }

    /// <summary>Reads, as a world tap test does in its frame step, whether each new touch is the UI's.</summary>
    private sealed class WorldTapProbe : Component
    {
        public readonly List<bool> OverUi = new();

        protected internal override void Update()
        {
            var ui = EngineContext.Current.UI;
            for (int i = 0; i < Vorn.Engine.Input.Input.touchCount; i++)
            {
                var t = Vorn.Engine.Input.Input.GetTouch(i);
                // The touch may already have ended in this same frame, so the UI has to keep its
                // claim on the finger until frame steps have asked.
                if (t.phase == Vorn.Engine.Input.TouchPhase.Began) OverUi.Add(ui.IsPointerOverGameObject(t.fingerId));
            }
        }
    }

    [Fact]
    public void A_click_on_a_control_is_kept_from_the_world_even_when_it_begins_and_ends_in_one_frame()
    {
        WorldTapProbe? probe = null;
        var ui = new Ui((u, _) =>
        {
            u.Button("Map", u.Canvas("Canvas", 0).transform);
            probe = new GameObject("World").AddComponent<WorldTapProbe>();
        });
        ui.Click(); // press and release between two frames, on the button
        ui.Click(new Vector2(40, 40)); // on the world beside it
        // One more frame shows that neither tap is reported as new again: the probe's list must
        // hold exactly two entries.
        ui.F.Step();
        Assert.Equal(["Map"], ui.Clicks);
        Assert.Equal([true, false], probe!.OverUi);
    }
}
