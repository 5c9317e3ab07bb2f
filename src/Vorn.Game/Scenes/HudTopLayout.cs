using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Combat;

namespace Vorn.Game.Scenes;

/// <summary>
/// Lays out the top of a level's HUD for the window's shape: the lives box with the hero's health
/// bar under it (left), the gold box with the radar and the map button (right), the clock and the
/// first enemy health bar or a typed caption under it (centre). The ad banner's strip is kept free at the top centre. On wide
/// windows the corners sit at the top edge beside the strip; where the canvas is too narrow for
/// that (windows squarer than about 11:10, and portrait ones) they hang below it, and anything
/// that would then touch another piece moves down under it. At the bottom, the fight's shoot hint
/// stays clear of the movement buttons: centred where there is room, moved left of TURN where the
/// canvas is narrower, and above the buttons where even that does not fit. Recomputed only when
/// the canvas width changes, so a steady window costs one comparison a frame.
/// </summary>
public sealed class HudTopLayout : Component
{
    public const float Margin = 14f, Gap = 8f;

    public RectTransform? lives, heroBar, gold, radar, mapButton, clock;
    public EnemyHealthbarStack? bars;
    /// <summary>The fight's "CLICK THE ENEMY TO SHOOT" line and the button it must keep clear of (found by name when not set).</summary>
    public RectTransform? shootHint, turnButton, runButton;
    /// <summary>Width the hint's longest wording takes, canvas units.</summary>
    public float hintTextWidth = 380f;
    /// <summary>A caption typed under the clock (level 5's place name; found by name when not set) and the width of its words.</summary>
    public RectTransform? typedCaption;
    public float typedCaptionWidth = 420f;
    /// <summary>Height of an enemy bar in its slot.</summary>
    public float barHeight = 84f, barWidth = 320f;

    /// <summary>Tops (canvas units below the top edge) each column and piece got at the last layout.</summary>
    public float LeftDrop { get; private set; }
    public float RightDrop { get; private set; }
    public float ClockTop { get; private set; }
    public float FirstBarTop { get; private set; }

    private float laidOutFor = -1f;
    private bool looked;
    private Canvas? canvas;
    // The pieces' home tops (as built) and their spans, made once.
    private float livesTop, heroBarTop, goldTop, radarTop, mapTop;
    private bool homesKnown;
    private readonly Span4[] placed = new Span4[8];
    private int placedCount;

    private struct Span4
    {
        public float X0, X1, Y0, Y1;
        public Span4(float x0, float x1, float y0, float y1) { X0 = x0; X1 = x1; Y0 = y0; Y1 = y1; }
        public readonly bool Overlaps(in Span4 o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    protected override void LateUpdate()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas == null) return;
        float w = canvas.CanvasRect.width;
        if (!looked)
        {
            // The pieces other builders add to the HUD, looked up once the scene is built.
            looked = true;
            bars ??= GetComponent<EnemyHealthbarStack>();
            shootHint ??= transform.FindDeep("ShootMode")?.gameObject.Rect();
            turnButton ??= transform.FindDeep("Button_TurnAround")?.gameObject.Rect();
            runButton ??= transform.FindDeep("Button_Run")?.gameObject.Rect();
            typedCaption ??= transform.FindDeep("TypedLocation")?.gameObject.Rect();
        }
        if (w == laidOutFor) return;
        laidOutFor = w;
        Layout(w);
    }

    /// <summary>Lays the pieces out for a canvas <paramref name="width"/> units wide.</summary>
    public void Layout(float width)
    {
        if (!homesKnown)
        {
            livesTop = Top(lives);
            heroBarTop = Top(heroBar);
            goldTop = Top(gold);
            radarTop = Top(radar);
            mapTop = Top(mapButton);
            homesKnown = true;
        }
        placedCount = 0;
        float strip = Ads.LocalAdMediation.BannerHeight;
        var banner = new Span4(width * 0.5f - Ads.LocalAdMediation.BannerWidth * 0.5f, width * 0.5f + Ads.LocalAdMediation.BannerWidth * 0.5f, 0f, strip);
        Add(banner);

        // The corners: at the top edge unless the banner's strip reaches one of them; then both
        // hang below it, level with each other.
        bool reached = Span(lives, width, livesTop, 0f).Overlaps(banner) || Span(gold, width, goldTop, 0f).Overlaps(banner);
        LeftDrop = RightDrop = reached ? strip + Gap - Margin : 0f;
        AddColumn(width, lives, livesTop, heroBar, heroBarTop, null, 0f, LeftDrop);
        // A canvas too narrow for both corners side by side puts the right one under the left.
        RightDrop = PushDown(width, RightDrop, gold, goldTop, radar, radarTop, mapButton, mapTop);
        AddColumn(width, gold, goldTop, radar, radarTop, mapButton, mapTop, RightDrop);

        // The clock under the strip, then the first enemy bar under the clock, each moved down
        // past whatever it would touch.
        ClockTop = Settle(new Span4(width * 0.5f - LevelKit.ClockWidth * 0.5f, width * 0.5f + LevelKit.ClockWidth * 0.5f, -LevelKit.ClockTop, -LevelKit.ClockTop + LevelKit.ClockHeight));
        float underClock = ClockTop + LevelKit.ClockHeight + Gap;
        // The typed caption takes the first bar's place before any fight, so both start under the clock.
        if (typedCaption != null)
            SetTop(typedCaption, Settle(new Span4(width * 0.5f - typedCaptionWidth * 0.5f, width * 0.5f + typedCaptionWidth * 0.5f, underClock, underClock + typedCaption.sizeDelta.Y), place: false));
        FirstBarTop = Settle(new Span4(width * 0.5f - barWidth * 0.5f, width * 0.5f + barWidth * 0.5f, underClock, underClock + barHeight));

        SetTop(lives, livesTop + LeftDrop);
        SetTop(heroBar, heroBarTop + LeftDrop);
        SetTop(gold, goldTop + RightDrop);
        SetTop(radar, radarTop + RightDrop);
        SetTop(mapButton, mapTop + RightDrop);
        SetTop(clock, ClockTop);
        if (bars != null)
        {
            bars.firstSlot = new Vector2(bars.firstSlot.X, -FirstBarTop);
            bars.Layout();
        }
        LayOutHint(width);
    }

    private Vector2 hintHome;
    private bool hintHomeKnown;

    /// <summary>Where the shoot hint stands now (its anchored position).</summary>
    public Vector2 HintAt => shootHint?.anchoredPosition ?? default;

    private void LayOutHint(float width)
    {
        if (shootHint == null || turnButton == null) return;
        if (!hintHomeKnown)
        {
            hintHome = shootHint.anchoredPosition;
            hintHomeKnown = true;
        }
        // The buttons are anchored to the bottom right; the hint to the bottom centre.
        float turnLeft = width + turnButton.anchoredPosition.X - turnButton.sizeDelta.X;
        float half = hintTextWidth * 0.5f;
        float room = turnLeft - Gap - Margin;
        var at = hintHome;
        if (width * 0.5f + hintHome.X + half > turnLeft - Gap)
        {
            if (room >= hintTextWidth) at.X = turnLeft - Gap - half - width * 0.5f;
            else
            {
                // No room beside the buttons: above the highest of them, in the middle.
                float top = turnButton.anchoredPosition.Y + turnButton.sizeDelta.Y;
                if (runButton != null) top = MathF.Max(top, runButton.anchoredPosition.Y + runButton.sizeDelta.Y);
                at = new Vector2(0f, top + Gap);
            }
        }
        if (shootHint.anchoredPosition != at) shootHint.anchoredPosition = at;
    }

    private static float Top(RectTransform? rt) => rt == null ? 0f : -rt.anchoredPosition.Y;

    private static void SetTop(RectTransform? rt, float top)
    {
        if (rt == null) return;
        var at = new Vector2(rt.anchoredPosition.X, -top);
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
    }

    /// <summary>A piece's span on a canvas <paramref name="width"/> wide, with its top at <paramref name="home"/> + <paramref name="drop"/>.</summary>
    private static Span4 Span(RectTransform? rt, float width, float home, float drop)
    {
        if (rt == null) return default;
        float w = rt.sizeDelta.X, h = rt.sizeDelta.Y;
        float x = width * rt.anchorMin.X + rt.anchoredPosition.X - w * rt.pivot.X;
        float top = home + drop;
        return new Span4(x, x + w, top, top + h);
    }

    private void Add(in Span4 s)
    {
        if (placedCount < placed.Length && s.X1 > s.X0) placed[placedCount++] = s;
    }

    private void AddColumn(float width, RectTransform? a, float aTop, RectTransform? b, float bTop, RectTransform? c, float cTop, float drop)
    {
        if (a != null) Add(Span(a, width, aTop, drop));
        if (b != null) Add(Span(b, width, bTop, drop));
        if (c != null) Add(Span(c, width, cTop, drop));
    }

    /// <summary>The least drop at or below <paramref name="drop"/> at which none of a column's pieces touches a placed one.</summary>
    private float PushDown(float width, float drop, RectTransform? a, float aTop, RectTransform? b, float bTop, RectTransform? c, float cTop)
    {
        for (int guard = 0; guard < 16; guard++)
        {
            float need = drop;
            need = Needed(Span(a, width, aTop, drop), a, need, aTop);
            need = Needed(Span(b, width, bTop, drop), b, need, bTop);
            need = Needed(Span(c, width, cTop, drop), c, need, cTop);
            if (need == drop) return drop;
            drop = need;
        }
        return drop;
    }

    private float Needed(in Span4 s, RectTransform? rt, float drop, float home)
    {
        if (rt == null) return drop;
        float need = drop;
        for (int i = 0; i < placedCount; i++)
            if (s.Overlaps(placed[i])) need = MathF.Max(need, placed[i].Y1 + Gap - home);
        return need;
    }

    /// <summary>Moves a centred piece down until it touches nothing placed; places it (unless told not to) and returns its top.</summary>
    private float Settle(Span4 s, bool place = true)
    {
        float h = s.Y1 - s.Y0;
        for (int guard = 0; guard < 16; guard++)
        {
            float top = s.Y0;
            for (int i = 0; i < placedCount; i++)
                if (s.Overlaps(placed[i])) top = MathF.Max(top, placed[i].Y1 + Gap);
            if (top == s.Y0) break;
            s = new Span4(s.X0, s.X1, top, top + h);
        }
        if (place) Add(s);
        return s.Y0;
    }
}
