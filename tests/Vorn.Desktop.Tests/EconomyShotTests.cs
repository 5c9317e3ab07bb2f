namespace Vorn.Desktop.Tests;

/// <summary>The economy's panels drawn in the real window: each is there, readable and in front.</summary>
[Collection("window")]
public sealed class EconomyShotTests
{
    public EconomyShotTests(ITestOutputHelper output) => RenderRun.Log = output;

    /// <summary>
    /// A panel box in the middle of the screen, dimmed world around it, and the title's coloured
    /// letters with crisp edges (red for the death and the failed level, gold for the daily reward
    /// and the menu's more-lives panel, reached with the lives spent after the run's first menu).
    /// </summary>
    [WindowTheory]
    [InlineData("death", 0.622, true)]
    [InlineData("failed", 0.629, true)]
    [InlineData("daily", 0.686, false)]
    [InlineData("morelives", 0.685, false)]
    public void Panels_are_drawn_over_the_game(string which, double titleFromBottom, bool redTitle)
    {
        var (code, output, shot) = RenderRun.Render(which, frames: 40);
        Assert.True(code == 0, output);
        Assert.NotNull(shot);
        int w = shot!.Width, h = shot.Height;
        // The world around the panel is dimmed.
        var corner = shot.Mean(0.02, 0.35, 0.12, 0.5);
        Assert.True(Picture.Luma(((int)corner.R, (int)corner.G, (int)corner.B)) < 120, $"dimmed corner {corner}");
        // The title: coloured letters on the dark box.
        int y = (int)(h * (1 - titleFromBottom));
        int coloured = 0;
        for (int x = w / 2 - 200; x < w / 2 + 200; x++)
            for (int dy = -14; dy <= 14; dy++)
            {
                var (r, g, b) = shot.At(x, y + dy);
                if (redTitle ? r > 180 && g < 120 && b < 110 : r > 200 && g > 150 && b < 110) coloured++;
            }
        Assert.True(coloured > 300, $"{which}: {coloured} title pixels at y {y}");
        Assert.True(shot.SharpEdges(w / 2 - 200, y - 14, w / 2 + 200, y + 14, 60) > 20);
    }
}
