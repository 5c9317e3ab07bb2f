/*
 * Describes the tutorial level as fixed data plus two methods. Build hands Height to
 * LevelFrame.Begin as the ground function, then dresses the resulting terrain with a path,
 * scattered props, huts, the finish and the tutorial's own pieces. Route ties these together: the
 * path, the scatter, the finish, the pieces and the road in Height all read the same points, so
 * moving one point shifts them together, while the huts and finish position are literals.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level0", the tutorial's ground: a short valley run from the helicopter's landing place to the
/// finish that opens level 1, with huts at the end and props off the way. Its lessons stand along
/// this route (see <see cref="TutorialPieces"/>).
/// </summary>
public static class TutorialScene
{
    /// <summary>
    /// Achievements.OfLevel, AnalyticsEvents and Look each hold this text as their own literal, so
    /// a rename here does not reach them.
    /// </summary>
    public const string Name = "level0";
    public const float Size = 256f;

    public static readonly RoutePoint[] Route =
    {
        new(108f, 78f), new(125f, 110f), new(130f, 150f), new(130f, 175f), new(150f, 195f), new(175f, 200f), new(195f, 215f), new(200f, 238f),
    };

    private static readonly (float X, float Z, float R, float H)[] Hills =
        { (100f, 200f, 30f, 12f), (210f, 160f, 35f, 14f), (165f, 105f, 25f, 8f), (225f, 245f, 30f, 10f), (95f, 120f, 28f, 10f) };

    public static readonly LevelLook Look = new("level0",
        new(0.30f, 0.52f, 0.84f), new(0.80f, 0.86f, 0.92f), new(0.76f, 0.82f, 0.88f), 70f, 296f,
        Color.White, new(0.9f, 0.98f, 0.85f), Color.White, Color.White, LowGrass: true);

    /// <summary>
    /// As an iterator it does nothing until enumerated, and each step runs only when the caller
    /// asks for the next value; the values rise to 1.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        var parts = LevelFrame.Begin(scene, Look, Size, Height, Route);
        var t = parts.Terrain;
        yield return 0.4f;
        LevelFrame.Path(t, Route, 3f, LandmarkLooks.PathEarth);
        LevelFrame.Scatter(Route, Size, 40, 1 * 7919 + 17, 7f, 45f, (x, z, i, r) =>
        {
            // Three in five are trees: i = 6 gives 6 % 5 = 1, a tree, and 6 % 3 = 0 makes it dark.
            switch (i % 5)
            {
                case 0 or 1 or 2: Props.Tree(t, "Tree", x, z, 0.8f + r * 0.6f, dark: i % 3 == 0); break;
                case 3: Props.Rock(t, "Rock", x, z, 0.8f + r * 0.6f, r * 90f); break;
                default: Props.Crate(t, "Crate", x, z, 0.8f + r * 0.6f, r * 90f); break;
            }
        }, (x, z) => Vector2.Distance(new(x, z), new(Route[0].X, Route[0].Z)) > 16f);
        Props.Hut(t, "Hut", 185f, 245f, 30f);
        Props.Hut(t, "Hut", 212f, 230f, -60f);
        yield return 0.7f;
        LevelFrame.Finish(parts, Route, new Vector3(161.78f, 0f, 193.3f), 45.93f, tutorial: true);
        TutorialPieces.Build(parts, Route);
        yield return 1f;
    }

    public static float Height(float x, float z)
    {
        // The waves alone stay between 0.7 and 3.3; hills are added before Road receives the sum.
        float h = 2f + 0.8f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.045f) + 0.5f * MathF.Sin(x * 0.13f + z * 0.07f);
        foreach (var (hx, hz, r, hh) in Hills) h += LevelKit.Hill(x, z, hx, hz, r, hh);
        return LevelFrame.Road(h, 2f + 0.3f * MathF.Sin(x * 0.02f + z * 0.03f), Route, x, z, 3f, 10f, 0.85f);
    }
}
