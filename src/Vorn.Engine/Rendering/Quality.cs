using Vorn.Engine.Core;

namespace Vorn.Engine.Rendering;

/// <summary>
/// What one graphics quality level means to the renderer. Distances are multiples of what the
/// scene itself asks for, so one table serves every level.
/// </summary>
/// <param name="Level">Index in <see cref="GraphicsQuality.Presets"/>, 0 (fastest) to 5 (beautiful).</param>
/// <param name="Name">A short name for settings panels and logs.</param>
/// <param name="RenderScale">The 3D picture's resolution as a fraction of the window's (the UI is always drawn at full resolution).</param>
/// <param name="DrawDistance">Fraction of the scene's own view distance (fog and far plane) that is drawn.</param>
/// <param name="PropReach">A prop is drawn out to this many times its size (bounding radius); small things vanish first. 0 draws every prop to the far plane.</param>
/// <param name="TerrainDetail">Scales the distances at which the ground switches to coarser levels of detail.</param>
/// <param name="BlobShadows">Shadows under characters.</param>
/// <param name="ExtraLights">Point and spot lights; without them only the sun and ambient light shade the scene.</param>
/// <param name="FarGround">World units beyond which the ground drops its texture detail for its mean colour (faded in over the last third), drawn with a cheaper program; 0 keeps the detail everywhere.</param>
/// <param name="LodReach">A mesh with a low-detail twin is drawn with the twin beyond this many times its size (bounding radius); 0 always draws the full mesh.</param>
public sealed record QualityPreset(
    int Level,
    string Name,
    float RenderScale,
    float DrawDistance,
    float PropReach,
    float TerrainDetail,
    bool BlobShadows,
    bool ExtraLights,
    float FarGround = 0f,
    float LodReach = 0f);

/// <summary>
/// The graphics quality of one running game: the current level and what it means. Kept on the
/// <see cref="EngineContext"/> (so across scene loads); the desktop renderer reads
/// <see cref="Preset"/> every frame, so a change shows on the next frame.
/// </summary>
public sealed class GraphicsQuality
{
    public const int Fastest = 0;
    public const int Good = 3;
    public const int Beautiful = 5;

    /// <summary>The level a new game starts at: the one that keeps 60 frames a second on an 8-core machine without a GPU.</summary>
    public const int DefaultLevel = Good;

    /// <summary>The six levels, 0 to 5. The three settings choices are 0, 3 and 5.</summary>
    public static readonly IReadOnlyList<QualityPreset> Presets = new QualityPreset[]
    {
        new(0, "Fastest", RenderScale: 0.5f, DrawDistance: 0.7f, PropReach: 60f, TerrainDetail: 0.6f, BlobShadows: false, ExtraLights: false, FarGround: 40f, LodReach: 10f),
        new(1, "Fast", RenderScale: 0.6f, DrawDistance: 0.8f, PropReach: 80f, TerrainDetail: 0.8f, BlobShadows: true, ExtraLights: false, FarGround: 50f, LodReach: 14f),
        new(2, "Simple", RenderScale: 0.67f, DrawDistance: 0.9f, PropReach: 100f, TerrainDetail: 1f, BlobShadows: true, ExtraLights: true, FarGround: 60f, LodReach: 18f),
        new(3, "Good", RenderScale: 0.75f, DrawDistance: 1f, PropReach: 130f, TerrainDetail: 1f, BlobShadows: true, ExtraLights: true, FarGround: 70f, LodReach: 22f),
        new(4, "Fine", RenderScale: 0.85f, DrawDistance: 1f, PropReach: 180f, TerrainDetail: 1.25f, BlobShadows: true, ExtraLights: true, FarGround: 90f, LodReach: 30f),
        new(5, "Beautiful", RenderScale: 1f, DrawDistance: 1f, PropReach: 0f, TerrainDetail: 1.5f, BlobShadows: true, ExtraLights: true, FarGround: 120f, LodReach: 40f),
    };

    private int level = DefaultLevel;

    /// <summary>The current level, 0 to 5 (values outside are clamped).</summary>
    public int Level
    {
        get => level;
        set
        {
            int v = Math.Clamp(value, 0, Presets.Count - 1);
            if (v == level) return;
            level = v;
            Changes++;
        }
    }

    /// <summary>What the current level means.</summary>
    public QualityPreset Preset => Presets[level];

    /// <summary>Counts level changes (a renderer that caches per-level work can compare it).</summary>
    public int Changes { get; private set; }
}

/// <summary>The quality facade for game code: the engine's graphics level and the level-of-detail bias.</summary>
public static class QualitySettings
{
    /// <summary>The graphics level of the running game, 0 to 5 (kept across scene loads).</summary>
    public static int GetQualityLevel() => EngineContext.Current.Quality.Level;

    /// <summary>
    /// Sets the graphics level (clamped to 0..5). The renderer picks it up on the next frame; a
    /// desktop renderer has nothing expensive to redo, so <paramref name="applyExpensiveChanges"/>
    /// changes nothing here.
    /// </summary>
    public static void SetQualityLevel(int value, bool applyExpensiveChanges = true)
        => EngineContext.Current.Quality.Level = value;

    /// <summary>The level names, by level.</summary>
    public static IEnumerable<string> names => GraphicsQuality.Presets.Select(p => p.Name);

    /// <summary>What the current level means.</summary>
    public static QualityPreset current => EngineContext.Current.Quality.Preset;

    public static float lodBias
    {
        get => EngineContext.Current.Scenes.ActiveScene.Render.lodBias;
        set => EngineContext.Current.Scenes.ActiveScene.Render.lodBias = value;
    }
}
