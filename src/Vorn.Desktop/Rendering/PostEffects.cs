using System.Numerics;
using Raylib_cs;

namespace Vorn.Desktop.Rendering;

/// <summary>
/// Screen filters and the render scale as one pass over a render texture: the scene is drawn into
/// it (at the render scale's size), then drawn to the whole window through the filter shader
/// (shake, grayscale, old TV), stretched with bilinear filtering. The UI goes on top unfiltered.
/// </summary>
internal sealed class PostEffects : IDisposable
{
    private readonly GlProgram program;
    private readonly GlProgram upscale;
    private readonly int grayAmount, shake, tv, tvTint, time;
    private RenderTexture2D target;
    private int width, height;

    public PostEffects()
    {
        program = new GlProgram(ShaderSources.ScreenVertex, ShaderSources.PostFragment, "post");
        upscale = new GlProgram(ShaderSources.UpscaleVertex, ShaderSources.UpscaleFragment, "upscale");
        grayAmount = program.Loc("grayAmount");
        shake = program.Loc("shake");
        tv = program.Loc("tv");
        tvTint = program.Loc("tvTint");
        time = program.Loc("time");
    }

    /// <summary>Upscale through raylib's default shader instead of the plain one (the render bench's comparison).</summary>
    public bool RaylibUpscale { get; set; }

    /// <summary>Starts drawing into the render texture (made or remade at the given size).</summary>
    public void Begin(int w, int h)
    {
        if (target.Id == 0 || w != width || h != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            width = w;
            height = h;
        }
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the scene pass and draws it over the whole window (<paramref name="screenWidth"/> × <paramref name="screenHeight"/>) through the filters.</summary>
    public void End(in FilterState f, float seconds, int screenWidth, int screenHeight)
    {
        Raylib.EndTextureMode();
        Vector3 shakeValue = new(0f, 0f, 1f);
        if (f.Shake)
        {
            float m = Math.Clamp(f.ShakeMagnitude, 0f, 0.2f);
            float w = MathF.Max(0.1f, f.ShakeFrequency) * seconds;
            float ox = MathF.Sin(w * 1.00f) * 0.6f + MathF.Sin(w * 2.31f + 1.7f) * 0.4f;
            float oy = MathF.Sin(w * 1.37f + 0.5f) * 0.6f + MathF.Sin(w * 2.93f + 2.1f) * 0.4f;
            float aspect = width > 0 ? (float)height / width : 1f;
            // offsets in texture units; zoom in a little so the edges never show
            shakeValue = new Vector3(ox * m * aspect, oy * m, 1f + 2f * m);
        }
        var whole = new Rectangle(0, 0, screenWidth, screenHeight);
        var source = new Rectangle(0, 0, width, -height);
        // The picture covers the whole window opaquely: with blending off, software GL writes
        // each pixel without reading what lay under it first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (!f.Any)
        {
            // Only scaled: a textured quad with the least shader is the cheapest way up to the window.
            if (!RaylibUpscale) Raylib.BeginShaderMode(upscale.Shader);
            Raylib.DrawTexturePro(target.Texture, source, whole, Vector2.Zero, 0f, Color.White);
            if (!RaylibUpscale) Raylib.EndShaderMode();
        }
        else
        {
            program.Bind();
            GlProgram.Set(grayAmount, f.Gray);
            GlProgram.Set(shake, shakeValue);
            GlProgram.Set(tv, new Vector4(f.Scanlines, f.Noise, f.Vignette, f.Tv ? 1f : 0f));
            GlProgram.Set(tvTint, new Vector3(f.TvTint.r, f.TvTint.g, f.TvTint.b));
            GlProgram.Set(time, seconds % 1000f);
            Raylib.BeginShaderMode(program.Shader);
            Raylib.DrawTexturePro(target.Texture, source, whole, Vector2.Zero, 0f, Color.White);
            Raylib.EndShaderMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        program.Dispose();
        upscale.Dispose();
    }
}
