/*
 * Compiles shader sources through raylib and hands out typed access to their uniforms. GlProgram
 * owns the shader handle from its constructor until Dispose; LitProgram derives from it and looks
 * up the lit uniforms, while TerrainProgram holds a LitProgram and adds the ground's own
 * locations. Callers bind a program first, then pass its stored locations to the static setters,
 * which write to whichever program is bound at that moment.
 */
using System.Numerics;
using Raylib_cs;

namespace Vorn.Desktop.Rendering;

/// <summary>A shader program with typed uniform setters (the program must be bound when setting).</summary>
internal unsafe class GlProgram : IDisposable
{
    public GlProgram(string vertex, string fragment, string name)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib falls back to its default shader when compiling or linking fails, so that id
        // counts as a failure just as 0 does.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile (see the log above)");
    }

    public Shader Shader { get; private set; }
    public uint Id => Shader.Id;

    /// <summary>
    /// Gives -1 for a name the linked shader does not use; the setters skip negative locations, so
    /// one caller can serve shader variants with different uniforms.
    /// </summary>
    public int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Bind() => Rlgl.EnableShader(Shader.Id);

    public static void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        // An empty span uploads nothing and leaves the array's earlier values in the program, so
        // the shader needs a separate count to know how many are valid.
        if (loc < 0 || v.Length == 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>Uploads a row-vector matrix as it is; the shaders multiply <c>v * M</c>.</summary>
    public static void Set(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    public void Dispose()
    {
        // Clearing the handle afterwards makes the id 0, so a second call does nothing.
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        Shader = default;
    }
}

/// <summary>The lit surface program (objects, or the ground with the terrain fragment shader).</summary>
internal sealed class LitProgram : GlProgram
{
    public readonly int ViewProj, Model, NormalMatrix, UvScale, CameraPos, SunDir, SunColor, Ambient, Specular, Unlit;
    public readonly int LightCount, LightPos, LightColor, LightDir, Tint, Emission, FogColor, FogDepth;

    public LitProgram(string vertex, string fragment, string name) : base(vertex, fragment, name)
    {
        ViewProj = Loc("viewProj");
        Model = Loc("model");
        NormalMatrix = Loc("normalMatrix");
        UvScale = Loc("uvScale");
        CameraPos = Loc("cameraPos");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        Ambient = Loc("ambient");
        Specular = Loc("specular");
        Unlit = Loc("unlit");
        LightCount = Loc("lightCount");
        LightPos = Loc("lightPos");
        LightColor = Loc("lightColor");
        LightDir = Loc("lightDir");
        Tint = Loc("tint");
        Emission = Loc("emission");
        FogColor = Loc("fogColor");
        FogDepth = Loc("fogDepth");
    }
}

/// <summary>A ground program: the lit uniforms plus the layer colours and the fade of the detail toward the far ground.</summary>
internal sealed class TerrainProgram
{
    public readonly LitProgram Lit;
    public readonly int LayerDark, LayerDelta, DetailMean, DetailFade;
    /// <summary>The far-ground program: colour per vertex from the layers' mean colours, no texture.</summary>
    public readonly bool Far;

    public TerrainProgram(bool colouredLight, bool far = false, bool pixelRamps = false)
    {
        var (vs, fs) = ShaderSources.Terrain(colouredLight, far, pixelRamps);
        Far = far;
        // The name ends up in the compile error alone; far wins over colouredLight, so far with
        // pixelRamps reads "terrain (far) per pixel".
        Lit = new LitProgram(vs, fs, (far ? "terrain (far)" : colouredLight ? "terrain (lights)" : "terrain") + (pixelRamps ? " per pixel" : ""));
        LayerDark = Lit.Loc("layerDark");
        LayerDelta = Lit.Loc("layerDelta");
        DetailMean = Lit.Loc("detailMean");
        DetailFade = Lit.Loc("detailFade");
    }
}
