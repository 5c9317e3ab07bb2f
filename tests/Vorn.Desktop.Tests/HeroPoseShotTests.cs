using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorn.Desktop.Tests;

/// <summary>
/// The hero's fall as a player sees it: level 1 in the real window (a child process), twelve
/// bullets, then the picture. The same moment is drawn once more without the hero, and what
/// differs between the two pictures is the hero as drawn.
/// </summary>
[Collection("window")]
public class HeroPoseShotTests
{
    public HeroPoseShotTests(ITestOutputHelper output) => RenderRun.Log = output;

    [WindowTheory]
    [InlineData(150)]
    public void Fallen_hero_is_drawn_lying_on_the_ground(int frames)
    {
        var (code, output, shot) = RenderRun.Render("fallen", frames);
        Assert.True(code == 0, $"render child exited with {code}:\n{output}");
        var (code2, output2, without) = RenderRun.Render("fallen-unseen", frames);
        Assert.True(code2 == 0, $"render child exited with {code2}:\n{output2}");

        var m = Regex.Match(output, @"standing-height-px ([\d.]+) helm-above-feet (-?[\d.]+)");
        Assert.True(m.Success, output);
        double standingPx = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        double helmAboveFeet = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(helmAboveFeet, -0.2, 0.7); // the helmet is down near the ground, not at head height

        // The hero's silhouette: the pixels that change when he is not drawn.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (int y = 0; y < shot!.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var a = shot.At(x, y);
                var b = without!.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40) continue;
                count++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        Assert.True(count > 300, $"the hero is hardly drawn: {count} pixels differ");
        int height = maxY - minY + 1, width = maxX - minX + 1;
        // Lying: lower than a standing hero at that place, and wider than high (a standing one is
        // about three times as high as wide).
        string box = $"box {width}×{height} at {minX},{minY}; standing he would be {standingPx:0} px high";
        Assert.True(height < 0.75 * standingPx, "the hero is drawn too high to be lying: " + box);
        Assert.True(width > height, "the hero is drawn upright: " + box);
        Assert.True(minY > shot.Height / 3, $"the hero is drawn high up the screen, at y {minY}");
    }
}
