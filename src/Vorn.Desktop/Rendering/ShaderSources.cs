namespace Vorn.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Positions, normals and lights are in engine world space; matrices are
/// row-vector (System.Numerics) matrices, so vectors multiply from the left: <c>v * M</c>.
/// </summary>
/// <remarks>
/// Shaped for software GL, which shades vertices and sets up triangles on one thread and only
/// spreads the pixels over the cores: lighting is per vertex and cheap, and every value passed
/// from the vertex to the pixel stage is paid for on that one thread, per triangle, so there are
/// few of them. The pixels are most of the frame's work, so what a ramp in view depth (the fog)
/// needs is worked out per vertex and rides in a spare channel of a value passed anyway.
/// </remarks>
internal static class ShaderSources
{
    public const int MaxLights = 8;
    public const int MaxBlobs = 32;

    /// <summary>The light a vertex receives: ambient, the sun, and the point, spot and directional lights that reach it.</summary>
    private const string VertexLighting = """
        uniform vec3 cameraPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDir[8];

        vec3 otherLights(vec3 world, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec4 lp = lightPos[i];
                vec4 lc = lightColor[i];
                vec3 dir;
                float att = 1.0;
                if (lc.w < 0.5)
                {
                    dir = -lightDir[i].xyz;
                }
                else
                {
                    vec3 d = lp.xyz - world;
                    float dist = length(d);
                    dir = d / max(dist, 0.0001);
                    float x = clamp(1.0 - dist / max(lp.w, 0.001), 0.0, 1.0);
                    att = x * x;
                    if (lc.w > 1.5)
                    {
                        float c = dot(-dir, lightDir[i].xyz);
                        att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.3), c);
                    }
                }
                sum += lc.rgb * (att * max(dot(n, dir), 0.0));
            }
            return sum;
        }
        """;

    /// <summary>
    /// Linear fog by view depth, and the fog's colour put on. Where nothing carries the ramp from
    /// the vertices (the blob decals, the ground's per-pixel reference) it is recovered per
    /// pixel: 1 / gl_FragCoord.w is the view depth under a perspective camera, and
    /// gl_FragCoord.z grows linearly with it under an orthographic one. The renderer folds start,
    /// end and the camera kind into <c>fogDepth</c>, so a pixel pays one reciprocal and two
    /// multiply-adds (all zero: no fog).
    /// </summary>
    private const string PixelFog = """
        uniform vec3 fogColor;
        uniform vec3 fogDepth; // fog = clamp(x * depth(1/w) + y * window z + z, 0, 1)

        // a ramp in view depth (see the fog): depth is 1 / gl_FragCoord.w, worked out once a pixel
        float depthRamp(vec3 ramp, float depth)
        {
            return clamp(ramp.x * depth + ramp.y * gl_FragCoord.z + ramp.z, 0.0, 1.0);
        }

        float fogAmount()
        {
            return depthRamp(fogDepth, 1.0 / gl_FragCoord.w);
        }

        // the fog of a ramp carried from the vertices, unclamped (see VertexRamps)
        vec3 applyFogRamp(vec3 c, float ramp)
        {
            return mix(c, fogColor, clamp(ramp, 0.0, 1.0));
        }

        vec3 applyFog(vec3 c, float depth)
        {
            return mix(c, fogColor, depthRamp(fogDepth, depth));
        }
        """;

    /// <summary>
    /// Ramps in view depth (the fog's, the ground detail's fade) worked out at a vertex, in the
    /// form PixelFog's ramps take. View depth is clip w under a perspective camera; an
    /// orthographic ramp reads the window depth instead (there w is 1, and a perspective ramp
    /// has no window-depth term, so nothing is divided by w, which is 0 level with the eye).
    /// Unclamped, the value runs linearly across a triangle in the world, so clamping it per
    /// pixel gives what the pixel's own depth would.
    /// </summary>
    private const string VertexRamps = """
        uniform vec3 fogDepth;

        float depthRampAt(vec3 ramp, vec4 clip)
        {
            return ramp.x * clip.w + ramp.y * (clip.z * 0.5 + 0.5) + ramp.z;
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 viewProj;
        uniform mat4 model;
        uniform mat4 normalMatrix;
        uniform vec2 uvScale;
        uniform float specular;
        uniform float unlit;

        out vec3 fragUV;    // the texture position, the fog's ramp (unclamped)
        out vec4 fragColor;
        out vec4 fragLight; // rgb diffuse light, a sun highlight

        """ + VertexLighting + VertexRamps + """

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * model;
            vec3 n = normalize((vec4(vertexNormal, 0.0) * normalMatrix).xyz);
            vec3 l = -sunDir;
            float ndl = dot(n, l);
            vec3 h = normalize(l + normalize(cameraPos - world.xyz));
            float spec = specular * pow(max(dot(n, h), 0.0), 32.0) * step(0.0, ndl);
            vec3 diffuse = ambient + sunColor * max(ndl, 0.0) + otherLights(world.xyz, n);
            fragLight = mix(vec4(diffuse, spec), vec4(1.0, 1.0, 1.0, 0.0), unlit);
            vec4 clip = world * viewProj;
            fragUV = vec3(vertexTexCoord * uvScale, depthRampAt(fogDepth, clip));
            fragColor = vertexColor;
            gl_Position = clip;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragUV;
        in vec4 fragColor;
        in vec4 fragLight;

        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform vec3 sunColor;

        out vec4 finalColor;

        """ + PixelFog + """

        void main()
        {
            vec4 albedo = texture(texture0, fragUV.xy) * tint * fragColor;
            vec3 c = albedo.rgb * fragLight.rgb + sunColor * fragLight.a + emission;
            finalColor = vec4(applyFogRamp(c, fragUV.z), albedo.a);
        }
        """;

    /// <summary>
    /// The ground's vertex shader. The layer weights (dirt, rock, sand over grass) come with the
    /// vertices, worked out once when the ground is built; here they become how much each layer
    /// shows (<c>k</c>), the colour the layers give at the dark ends of their patterns
    /// (<c>base</c>), and the light with the ground's tint in it, so a pixel only adds each
    /// layer's pattern on top. The fog and the detail's fade toward its mean are worked out here
    /// too and folded in: the fade into the shares and the base (the faded part of each pattern
    /// is its mean, a constant), the fog into the light and the base (what the fog leaves of the
    /// light, plus the fog's own colour). So no value more is set up per triangle, and a pixel
    /// only lights its pattern and adds it. Both are ramps in view depth, and view depth runs
    /// linearly across a triangle in the world, so interpolating them is exact wherever the
    /// ramps are not clamped, and off by a fraction of one ramp step over a single triangle
    /// where they start or end (ground triangles are a cell or so across). Every arithmetic step
    /// a ground pixel is spared counts: the ground is most of the picture. Far ground
    /// (FAR_GROUND) has no texture detail left to show: its whole colour is worked out here from
    /// each layer's mean pattern value, and the pixel stage only adds the fog.
    /// </summary>
    public const string TerrainVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 viewProj;
        uniform mat4 model;
        uniform vec2 uvScale;
        uniform vec4 layerDark[4];
        uniform vec4 layerDelta[4];
        uniform vec4 detailMean;
        uniform vec4 tint;
        uniform vec3 fogColor;
        uniform vec3 detailFade; // fade = clamp(x * view depth + y * window z + z, 0, 1)

        #if defined(FAR_GROUND)
        out vec4 fragColour; // rgb the lit colour, a the fog's ramp (unclamped)
        #else
        out vec2 fragUV;
        out vec4 fragK;     // each layer's share of the pattern (what the fade leaves of it)
        out vec3 fragBase;  // the lit and fogged colour without the pattern: dark ends and the faded part
        out vec3 fragLight; // the light times what the fog leaves
        #endif

        """ + VertexLighting + VertexRamps + """

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * model;
            float sun = max(dot(vertexNormal, -sunDir), 0.0);
            // grass, then dirt, sand and rock laid over it in that order
            vec3 w = vertexColor.rgb;
            float under = (1.0 - w.z) * (1.0 - w.y);
            vec4 k = vec4((1.0 - w.x) * under, w.x * under, w.y, w.z * (1.0 - w.y));
            vec3 base = layerDark[0].rgb * k.x + layerDark[1].rgb * k.y + layerDark[2].rgb * k.z + layerDark[3].rgb * k.w;
            #if defined(COLOURED_LIGHT)
            vec3 light = (ambient + sunColor * sun + otherLights(world.xyz, vertexNormal)) * tint.rgb;
            #else
            vec3 light = (ambient + sunColor * sun) * tint.rgb;
            #endif
            #if defined(FAR_GROUND)
            vec4 kd = k * detailMean;
            vec4 clip = world * viewProj;
            fragColour = vec4((base + layerDelta[0].rgb * kd.x + layerDelta[1].rgb * kd.y + layerDelta[2].rgb * kd.z + layerDelta[3].rgb * kd.w) * light,
                depthRampAt(fogDepth, clip));
            gl_Position = clip;
            #elif defined(PIXEL_RAMPS)
            fragK = k;
            fragBase = base;
            fragLight = light;
            fragUV = vertexTexCoord * uvScale;
            gl_Position = world * viewProj;
            #else
            vec4 clip = world * viewProj;
            float fog = clamp(depthRampAt(fogDepth, clip), 0.0, 1.0);
            float fade = clamp(depthRampAt(detailFade, clip), 0.0, 1.0);
            // mix(pattern, mean, fade) × k = pattern × k(1 − fade) + mean × k fade
            vec4 km = k * detailMean * fade;
            fragK = k * (1.0 - fade);
            base += layerDelta[0].rgb * km.x + layerDelta[1].rgb * km.y + layerDelta[2].rgb * km.z + layerDelta[3].rgb * km.w;
            // mix(colour × light, fog colour, fog) with the pattern's part left to the pixel
            fragLight = light * (1.0 - fog);
            fragBase = base * fragLight + fogColor * fog;
            fragUV = vertexTexCoord * uvScale;
            gl_Position = clip;
            #endif
        }
        """;

    /// <summary>
    /// The ground: each layer's pattern is one channel of the packed detail texture (see
    /// GroundLayers), tiled across the terrain, and adds its share of the step from the layer's
    /// dark to its light colour. Toward the far-ground distance the pattern fades to its mean
    /// (<c>detailFade</c>, a ramp in view depth like the fog's, folded in by the vertex stage),
    /// so the far program that takes over beyond it draws the same colour without a seam. (Blob
    /// shadows are decals drawn over it afterwards: in here they cost every ground pixel.)
    /// </summary>
    public const string TerrainFragment = """
        #if defined(FAR_GROUND)
        in vec4 fragColour;
        #else
        in vec2 fragUV;
        in vec4 fragK;
        in vec3 fragBase;
        in vec3 fragLight;
        #endif

        uniform sampler2D texture0;
        uniform vec4 layerDelta[4];
        #if defined(PIXEL_RAMPS)
        uniform vec4 detailMean;
        uniform vec3 detailFade;
        #endif

        out vec4 finalColor;

        """ + PixelFog + """

        void main()
        {
            #if defined(FAR_GROUND)
            finalColor = vec4(applyFogRamp(fragColour.rgb, fragColour.a), 1.0);
            #elif defined(PIXEL_RAMPS)
            // the same picture with both ramps worked out per pixel (the picture test's reference)
            float depth = 1.0 / gl_FragCoord.w;
            vec4 kd = fragK * mix(texture(texture0, fragUV), detailMean, depthRamp(detailFade, depth));
            vec3 c = fragBase + layerDelta[0].rgb * kd.x + layerDelta[1].rgb * kd.y + layerDelta[2].rgb * kd.z + layerDelta[3].rgb * kd.w;
            finalColor = vec4(applyFog(c * fragLight, depth), 1.0);
            #else
            vec4 kd = fragK * texture(texture0, fragUV);
            vec3 pattern = layerDelta[0].rgb * kd.x + layerDelta[1].rgb * kd.y + layerDelta[2].rgb * kd.z + layerDelta[3].rgb * kd.w;
            finalColor = vec4(fragBase + pattern * fragLight, 1.0);
            #endif
        }
        """;

    /// <summary>
    /// The ground programs: sun only, sun plus coloured lights, and far ground (sun only, no
    /// texture). <paramref name="pixelRamps"/> works the fog and the detail's fade out per pixel
    /// instead of per vertex: the reference the picture test holds the game's programs to.
    /// </summary>
    public static (string Vertex, string Fragment) Terrain(bool colouredLight, bool far = false, bool pixelRamps = false)
    {
        string head = "#version 330\n" + (far ? "#define FAR_GROUND\n" : colouredLight ? "#define COLOURED_LIGHT\n" : "")
            + (pixelRamps && !far ? "#define PIXEL_RAMPS\n" : "");
        return (head + TerrainVertex, head + TerrainFragment);
    }

    /// <summary>
    /// Blob shadows as decals: a small patch that follows the ground under each character, drawn
    /// after the ground with multiplying blend, so only the pixels under a shadow pay for it.
    /// The vertex carries where it lies in the blob (-1..1 across) and the blob's opacity; the
    /// shadow thins out into the fog as the ground does.
    /// </summary>
    public const string BlobVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        out vec3 fragBlob;
        void main()
        {
            fragBlob = vec3(vertexTexCoord, vertexColor.a);
            gl_Position = vec4(vertexPosition, 1.0) * viewProj;
        }
        """;

    public const string BlobFragment = """
        #version 330
        in vec3 fragBlob;
        out vec4 finalColor;

        """ + PixelFog + """

        void main()
        {
            float k = 1.0 - smoothstep(0.35, 1.0, length(fragBlob.xy));
            float shade = 1.0 - fragBlob.z * k * (1.0 - fogAmount());
            finalColor = vec4(shade, shade, shade, 1.0);
        }
        """;

    /// <summary>Vertex shader for full-screen passes drawn through raylib's 2D batch.</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The plain upscale of the 3D picture to the window: one texture fetch a pixel and nothing
    /// else passed along (raylib's default shader also multiplies by a vertex colour and a
    /// diffuse colour, which every one of the window's pixels pays for).
    /// </summary>
    public const string UpscaleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UpscaleFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
        }
        """;

    /// <summary>The sky's full-screen pass, pushed to the far plane so it only fills what the scene left empty.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, 0.999999 * p.w, p.w);
        }
        """;

    /// <summary>Sky gradient from the horizon up, with a soft sun; below the horizon it meets the fog colour.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * (ndc.x * tanHalf.x) + camUp * (ndc.y * tanHalf.y));
            float y = dir.y;
            vec3 sky = mix(skyHorizon, skyTop, pow(clamp(y, 0.0, 1.0), 0.6));
            float s = max(dot(dir, -sunDir), 0.0);
            sky += sunColor * (pow(s, 600.0) * 0.9 + pow(s, 10.0) * 0.10);
            vec3 c = mix(groundColor, sky, smoothstep(-0.03, 0.08, y));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Screen filters in one pass: shake (offset and slight zoom), grayscale, old TV.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float grayAmount;
        uniform vec3 shake;
        uniform vec4 tv;
        uniform vec3 tvTint;
        uniform float time;
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void main()
        {
            vec2 uv = (fragTexCoord - 0.5) / shake.z + 0.5 + shake.xy;
            vec3 c = texture(texture0, uv).rgb;
            float g = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(c, vec3(g), grayAmount);
            if (tv.w > 0.5)
            {
                float g2 = dot(c, vec3(0.299, 0.587, 0.114));
                c = mix(c, vec3(g2), 0.55) * tvTint;
                float line = step(2.0, mod(floor(gl_FragCoord.y), 3.0));
                c *= 1.0 - tv.x * line;
                c += (hash(floor(gl_FragCoord.xy) + vec2(fract(time * 7.13) * 311.0, fract(time * 3.71) * 173.0)) - 0.5) * tv.y;
                vec2 d = fragTexCoord - 0.5;
                c *= 1.0 - tv.z * smoothstep(0.12, 0.5, dot(d, d) * 1.6);
            }
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
