/*
 * Compares the processor cost of several ways to scale or copy an off-screen picture to the
 * window. Run opens the window, prepares render textures in different pixel layouts, and plays
 * every variant in turn over five rounds, filling the same textures before each so that only the
 * final copy differs. LoadBgra makes the layouts raylib's own loader is not asked for, and Blit
 * copies through OpenGL directly, bypassing shaders. The figures are process CPU time, not GPU
 * time, and "clear only" is the baseline to read the others against.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vorn.Desktop;
using Vorn.Desktop.Rendering;

namespace Vorn.Bench;

/// <summary>Ways of bringing a 960×540 picture up to a 1280×720 window, each timed on its own.</summary>
public static unsafe class UpscaleProbe
{
    /// <summary>
    /// These go straight to the system's OpenGL library and act on the context raylib has made
    /// current, so they may be called only after the window is open. The library is bound at the
    /// first call, so the early return without a display doesn't need it.
    /// </summary>
    [DllImport("libGL.so.1")] private static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libGL.so.1")] private static extern void glGenTextures(int n, out uint id);
    [DllImport("libGL.so.1")] private static extern void glBindTexture(uint target, uint id);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(uint target, int level, int internalFormat, int w, int h, int border, uint format, uint type, IntPtr data);
    [DllImport("libGL.so.1")] private static extern void glTexParameteri(uint target, uint name, int value);

    /// <summary>A render texture whose colour is stored BGRA (the window's own byte order).</summary>
    private static RenderTexture2D LoadBgra(int w, int h, int internalFormat = 0x8058 /* RGBA8 */, uint format = 0x80E1 /* BGRA */)
    {
        // Assembled by hand because the internal format and byte order have to be chosen here. The
        // result has the same shape as a raylib render texture, so BeginTextureMode and
        // DrawTexturePro accept it.
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        glGenTextures(1, out uint tex);
        glBindTexture(0x0DE1, tex);
        // The null pointer allocates storage without uploading pixels; the contents are undefined
        // until the first clear.
        glTexImage2D(0x0DE1, 0, internalFormat, w, h, 0, format, 0x1401, IntPtr.Zero);
        glTexParameteri(0x0DE1, 0x2801, 0x2601);
        glTexParameteri(0x0DE1, 0x2800, 0x2601);
        glTexParameteri(0x0DE1, 0x2802, 0x812F);
        glTexParameteri(0x0DE1, 0x2803, 0x812F);
        glBindTexture(0x0DE1, 0);
        rt.Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The true flag asks for a renderbuffer instead of a texture, which is why the depth is
        // attached below with the Renderbuffer type. The two must agree.
        rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, true), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        // An incomplete framebuffer is only reported; the texture is still returned and its
        // variants still run, so their figures mean nothing after this message.
        if (!Rlgl.FramebufferComplete(rt.Id)) Console.WriteLine("upscale probe: BGRA framebuffer incomplete");
        Rlgl.DisableFramebuffer();
        return rt;
    }

    /// <summary>
    /// The frames are split over five rounds: 400 gives 80 measured frames per variant and round.
    /// Pass at least 5, since the integer division otherwise leaves nothing to measure or divide
    /// by.
    /// </summary>
    public static void Run(int frames = 400)
    {
        if (!DisplayCheck.HasDisplay()) { Console.WriteLine("upscale probe: no display"); return; }
        var window = DesktopWindow.Open(new WindowOptions { Width = 1280, Height = 720, Unthrottled = true, Title = "upscale probe" });
        var rt = Raylib.LoadRenderTexture(960, 540);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        var full = Raylib.LoadRenderTexture(1280, 720);
        var bgra = LoadBgra(960, 540);
        var bgrx = LoadBgra(960, 540, 0x8051 /* RGB8 */);
        var fullBgra = LoadBgra(1280, 720);
        var plain = new GlProgram(ShaderSources.UpscaleVertex, ShaderSources.UpscaleFragment, "upscale");
        // The negative height flips the picture: OpenGL stores a render texture bottom row first,
        // while raylib draws from the top.
        var src = new Rectangle(0, 0, 960, -540);
        var whole = new Rectangle(0, 0, 1280, 720);
        // Raylib queues quads and applies the blend state only when the batch is flushed. The
        // variants that turn blending off therefore flush before the switch and again before
        // turning it back on; with the plain shader, BeginShaderMode and EndShaderMode do that
        // flushing. Without it the quad could be drawn under the wrong blend state and the timing
        // would belong to another variant.
        var variants = new (string, Action)[]
        {
            ("clear only", () => { }),
            ("plain shader, blend", () => { Raylib.BeginShaderMode(plain.Shader); Raylib.DrawTexturePro(rt.Texture, src, whole, Vector2.Zero, 0, Color.White); Raylib.EndShaderMode(); }),
            ("plain shader, no blend", () => { Raylib.BeginShaderMode(plain.Shader); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(rt.Texture, src, whole, Vector2.Zero, 0, Color.White); Raylib.EndShaderMode(); Rlgl.EnableColorBlend(); }),
            ("raylib shader, blend", () => { Raylib.DrawTexturePro(rt.Texture, src, whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); }),
            ("raylib shader, no blend", () => { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(rt.Texture, src, whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }),
            ("BGRA: plain shader, no blend", () => { Raylib.BeginShaderMode(plain.Shader); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(bgra.Texture, src, whole, Vector2.Zero, 0, Color.White); Raylib.EndShaderMode(); Rlgl.EnableColorBlend(); }),
            ("BGRA: raylib shader, no blend", () => { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(bgra.Texture, src, whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }),
            ("BGRA: raylib shader, blend", () => { Raylib.DrawTexturePro(bgra.Texture, src, whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); }),
            ("BGRX: raylib shader, no blend", () => { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(bgrx.Texture, src, whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }),
            ("BGRA: blit linear", () => Blit(bgra.Id, 960, 540, 0x2601)),
            ("BGRA 1:1 raylib quad, no blend", () => { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(fullBgra.Texture, new Rectangle(0, 0, 1280, -720), whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }),
            ("blit linear", () => Blit(rt.Id, 960, 540, 0x2601)),
            ("blit nearest", () => Blit(rt.Id, 960, 540, 0x2600)),
            ("1:1 blit full-size", () => Blit(full.Id, 1280, 720, 0x2600)),
            ("1:1 raylib quad full-size, no blend", () => { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); Raylib.DrawTexturePro(full.Texture, new Rectangle(0, 0, 1280, -720), whole, Vector2.Zero, 0, Color.White); Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }),
        };
        var ms = variants.Select(_ => new List<double>()).ToArray();
        // Going through all variants in each round, rather than finishing one before the next,
        // spreads slow drift such as clock changes or other load over all of them.
        for (int round = 0; round < 5; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                var proc = Process.GetCurrentProcess();
                TimeSpan c0 = default;
                for (int i = 0; i < frames / 5 + 5; i++)
                {
                    // The first five frames of each turn are warm-up, so work left over from the
                    // previous variant stays out of the figure. Refresh is needed because Process
                    // caches its values.
                    if (i == 5) { proc.Refresh(); c0 = proc.TotalProcessorTime; }
                    Raylib.BeginDrawing();
                    // Every texture is redrawn in every frame, even those the current variant does
                    // not use, to keep this cost equal across variants.
                    Raylib.BeginTextureMode(rt); Raylib.ClearBackground(Color.DarkGreen); Raylib.DrawCircle(300, 200, 100, Color.Red); Raylib.EndTextureMode();
                    Raylib.BeginTextureMode(full); Raylib.ClearBackground(Color.DarkBlue); Raylib.EndTextureMode();
                    Raylib.BeginTextureMode(bgra); Raylib.ClearBackground(Color.DarkGreen); Raylib.DrawCircle(300, 200, 100, Color.Red); Raylib.EndTextureMode();
                    Raylib.BeginTextureMode(bgrx); Raylib.ClearBackground(Color.DarkGreen); Raylib.EndTextureMode();
                    Raylib.BeginTextureMode(fullBgra); Raylib.ClearBackground(Color.DarkBlue); Raylib.EndTextureMode();
                    Raylib.ClearBackground(Color.Black);
                    variants[v].Item2();
                    Raylib.EndDrawing();
                }
                proc.Refresh();
                // Processor time adds up all threads of the process, so it includes driver threads
                // and can exceed the elapsed time.
                ms[v].Add((proc.TotalProcessorTime - c0).TotalMilliseconds / (frames / 5));
            }
        for (int v = 0; v < variants.Length; v++)
        {
            // With five rounds the median is index 2 of the sorted list, so one disturbed round
            // does not move the result.
            var s = ms[v].OrderBy(x => x).ToList();
            Console.WriteLine($"upscale probe {variants[v].Item1,-36} {s[s.Count / 2]:0.00} cpu ms/frame");
        }
        // GL objects are released while the context still exists; CloseWindow destroys it.
        Raylib.UnloadRenderTexture(rt);
        Raylib.UnloadRenderTexture(full);
        plain.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Copies the lower-left w×h area of a framebuffer onto the whole 1280×720 window. Source and
    /// target both count rows from the bottom, so no flip is needed here.
    /// </summary>
    private static void Blit(uint fbo, int w, int h, uint filter)
    {
        // Raylib's queued draws go out first, while its own framebuffer is still bound; flushed
        // later, they could land on top of the copy.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(0x8CA8, fbo);
        // Framebuffer 0 is the window itself, and binding it again at the end returns raylib to
        // the state it expects for EndDrawing.
        Rlgl.BindFramebuffer(0x8CA9, 0);
        glBlitFramebuffer(0, 0, w, h, 0, 0, 1280, 720, 0x4000, filter);
        Rlgl.BindFramebuffer(0x8D40, 0);
    }
}
