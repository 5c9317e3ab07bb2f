using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.UI;

namespace Vorn.Game.Scenes;

/// <summary>
/// Lays the level choice out for the window's shape: the six level buttons in three columns (two
/// rows) wherever they fit side by side, else in two columns or one, with the vault entry under
/// the last row; on such narrow (portrait) windows the title moves under BACK and the lives heart
/// under the title. Recomputed only when the canvas width changes.
/// </summary>
public sealed class LevelChoiceLayout : Component
{
    public const float ColumnStep = 270f, RowStep = 160f, ButtonWidth = 240f, Margin = 24f;

    public RectTransform[] levels = [];
    public RectTransform? vault, title, heart, tip;

    /// <summary>Columns of the current layout.</summary>
    public int Columns { get; private set; } = 3;

    private float laidOutFor = -1f;
    private Vector2 titleHome, heartHome, tipHome, titleSize;
    private bool homesKnown;

    protected override void OnEnable() => laidOutFor = -1f;

    protected override void LateUpdate()
    {
        var canvas = EventSystem.CanvasOf(this);
        if (canvas == null) return;
        float w = canvas.CanvasRect.width;
        if (w == laidOutFor) return;
        laidOutFor = w;
        Layout(w);
    }

    /// <summary>Columns that fit a canvas <paramref name="width"/> units wide.</summary>
    public static int ColumnsFor(float width)
    {
        for (int c = 3; c > 1; c--)
            if ((c - 1) * ColumnStep + ButtonWidth + 2 * Margin <= width) return c;
        return 1;
    }

    public void Layout(float width)
    {
        if (!homesKnown)
        {
            if (title != null) { titleHome = title.anchoredPosition; titleSize = title.sizeDelta; }
            if (heart != null) heartHome = heart.anchoredPosition;
            if (tip != null) tipHome = tip.anchoredPosition;
            homesKnown = true;
        }
        Columns = ColumnsFor(width);
        int rows = (levels.Length + Columns - 1) / Columns;
        float yTop = 10f + (rows - 1) * RowStep * 0.5f;
        for (int k = 0; k < levels.Length; k++)
        {
            int col = k % Columns, row = k / Columns;
            Place(levels[k], new Vector2((col - (Columns - 1) * 0.5f) * ColumnStep, yTop - row * RowStep));
        }
        if (vault != null) Place(vault, new Vector2(0f, yTop - rows * RowStep + 5f));

        bool narrow = Columns < 3;
        if (title != null)
        {
            Place(title, narrow ? new Vector2(titleHome.X, -110f) : titleHome);
            var size = narrow ? new Vector2(MathF.Min(titleSize.X, width - 2 * Margin), titleSize.Y) : titleSize;
            if (title.sizeDelta != size) title.sizeDelta = size;
        }
        if (heart != null) Place(heart, narrow ? new Vector2(heartHome.X, -190f) : heartHome);
        if (tip != null) Place(tip, narrow ? new Vector2(tipHome.X, -262f) : tipHome);
    }

    private static void Place(RectTransform rt, Vector2 at)
    {
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
    }
}
