/*
 * Checks that the quality presets are ordered from poorest to richest, and that a chosen level is
 * clamped to their range and outlives a scene load.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Rendering;

public sealed class QualityTests
{
    [Fact]
    public void Presets_get_richer_level_by_level_and_the_top_one_is_the_full_picture()
    {
        var p = GraphicsQuality.Presets;
        Assert.Equal(6, p.Count);
        for (int i = 0; i < p.Count; i++) Assert.Equal(i, p[i].Level);
        for (int i = 1; i < p.Count; i++)
        {
            // Only the render scale must rise strictly; the settings below may stay equal between
            // neighbouring levels.
            Assert.True(p[i].RenderScale > p[i - 1].RenderScale, $"level {i} draws no more pixels than level {i - 1}");
            Assert.True(p[i].DrawDistance >= p[i - 1].DrawDistance);
            Assert.True(p[i].TerrainDetail >= p[i - 1].TerrainDetail);
            // 0 means "no limit", the most of all
            Assert.True(p[i].PropReach == 0f || (p[i - 1].PropReach != 0f && p[i].PropReach >= p[i - 1].PropReach));
        }
        Assert.Equal((0.5f, 0.75f, 1f), (p[GraphicsQuality.Fastest].RenderScale, p[GraphicsQuality.Good].RenderScale, p[GraphicsQuality.Beautiful].RenderScale));
        var top = p[GraphicsQuality.Beautiful];
        Assert.True(top.DrawDistance == 1f && top.PropReach == 0f && top.BlobShadows && top.ExtraLights);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void The_level_is_clamped_and_kept_across_scene_loads(int asked, int kept)
    {
        // With six presets the valid levels are 0 to 5, so -3 becomes 0 and 9 becomes 5.
        var f = new EngineFixture(_ => { });
        Assert.Equal(GraphicsQuality.DefaultLevel, f.Read(QualitySettings.GetQualityLevel));
        f.Do(() => QualitySettings.SetQualityLevel(asked, true));
        // The load comes after the change, so a level reset by a new scene would be caught.
        f.Do(() => f.Context.Scenes.LoadScene("other"));
        f.Step(2);
        Assert.Equal(kept, f.Read(QualitySettings.GetQualityLevel));
        // The current settings must be the preset object itself, not an equal copy.
        Assert.Same(GraphicsQuality.Presets[kept], f.Read(() => QualitySettings.current));
    }
}
