/*
 * Builds a fixed outdoor scene in code, so that a rendered picture has known content to be checked
 * against. CreateContext wraps Build in the one scene definition of a new engine context. Build is
 * an iterator: its steps run as the caller enumerates it, and the values it yields (0.3, 0.8, 1)
 * rise as terrain, objects with camera, and HUD are finished. The terrain comes first because
 * trees, hero, lamp and camera sample it for their own height. Textures and placement come from
 * fixed seeds, and the filter string picks a screen effect or the orthographic view.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Engine.Storage;

namespace Vorn.Desktop.Tests;

/// <summary>
/// A small outdoor scene for the render smoke test: rolling terrain with its four ground layers,
/// trees (two materials each), rocks, crates, gold bars, a soldier with a blob shadow, a lamp,
/// and a HUD label at the top left. The camera looks over the ground so the top of the picture
/// is sky and the lower middle is ground. Replace <see cref="Build"/> with a game scene when one
/// stands in for it.
/// </summary>
public static class SmokeScene
{
    public const string Name = "smoke";
    /// <summary>The HUD label's rectangle in canvas units (origin bottom left, 1280×720 reference).</summary>
    public static readonly Rect LabelRect = new(24f, 720f - 24f - 56f, 520f, 56f);

    /// <summary>
    /// The store lives in memory, so keys written during a run leave no save on disk. The lambda
    /// captures filter, since a scene definition passes on just the scene. Log lines go to standard
    /// error.
    /// </summary>
    public static EngineContext CreateContext(string filter, int width, int height)
        => new(new MemoryKeyValueStore(), new[] { new SceneDefinition(0, Name, s => Build(s, filter)) },
            new EngineOptions { ScreenWidth = width, ScreenHeight = height, Log = Console.Error.WriteLine });

    /// <summary>
    /// Calling this creates nothing by itself; each part runs when the caller asks for the next
    /// value, and a caller that stops early gets a scene without its HUD. The filter is matched
    /// exactly, and a string that no branch names, or null, gives the plain perspective picture.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, string filter)
    {
        var rs = scene.Render;
        rs.sunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.75f, 0.5f));
        rs.ambientLight = new Color(0.36f, 0.39f, 0.46f);
        rs.fogStart = 50f;
        rs.fogEnd = 220f;

        const float size = 256f;
        // Heights must fit the 30 units given here. Height peaks below 28: at the outer edges the
        // valley term reaches 22 and the hills at most 6, while the ridge term is zero there.
        var data = new TerrainData(257, new Vector3(size, 30f, size));
        for (int z = 0; z < data.Resolution; z++)
            for (int x = 0; x < data.Resolution; x++)
                data.SetHeight(x, z, Height(x * data.CellX, z * data.CellZ));
        // Called once after the whole grid is written, and before the terrain is used or sampled
        // below.
        data.MarkChanged();
        var ground = new GameObject("Terrain");
        var terrain = ground.AddComponent<Terrain>();
        terrain.terrainData = data;
        terrain.layers = new[]
        {
            NoiseTexture("grass", 0x4f7a2e, 0x6c9a3c, 7),
            NoiseTexture("dirt", 0x6b5233, 0x8a6d47, 11),
            NoiseTexture("rock", 0x6e6a66, 0x94908a, 13),
            NoiseTexture("sand", 0xb8a577, 0xd4c394, 17),
        };
        terrain.textureTiling = 64f;
        yield return 0.3f;

        var bark = new Material("bark", Color.FromHex(0x6b4a2b));
        var leaves = new Material("leaves", Color.FromHex(0x2f6b2a));
        // The tree mesh and the materials are made once and shared by the objects of the loop, so
        // changing one of them changes every object that uses it.
        var tree = TreeMesh();
        var rock = new Material("rock", Color.FromHex(0x8a8580));
        var crateTex = NoiseTexture("crate", 0x8a6a3a, 0xb08a50, 5);
        var crate = new Material("crate", Color.White, crateTex);
        var gold = new Material("gold", Color.FromHex(0xe8b830)) { emission = new Color(0.25f, 0.18f, 0.02f), specular = 0.8f };
        // The fixed seed makes the layout repeatable. Adding, removing or reordering a draw below
        // shifts everything placed after it and so changes the picture.
        var random = new SimRandom(7);
        int placed = 0;
        // A rejected spot uses up a try but not a place, so up to 150 objects are placed; the
        // limit of 1000 tries ends the loop even if too many spots are rejected.
        for (int i = 0; placed < 150 && i < 1000; i++)
        {
            float x = 20f + random.Value() * (size - 40f), z = 20f + random.Value() * (size - 40f);
            // Skips x from 123 to 133 while z is below 60, which holds the hero at (128, 40) and
            // the camera 7 units behind him.
            if (MathF.Abs(x - 128f) < 5f && z < 60f) continue; // keep the view down the valley open
            // Taken from placed and not from i, so rejected spots do not disturb the mix: 150
            // objects are 60 trees and 30 each of rocks, crates and gold bars.
            int kind = placed % 5;
            var go = new GameObject(kind switch { 0 or 1 => "Tree", 2 => "Rock", 3 => "Crate", _ => "GoldBar" });
            var mr = go.AddComponent<MeshRenderer>();
            float y = data.SampleLocal(x, z);
            // Drawn for crates and bars too, though their sizes are fixed, so each placed object
            // takes four values whatever its kind.
            float s = 0.8f + random.Value() * 0.6f;
            switch (kind)
            {
                case 0 or 1:
                    mr.mesh = tree;
                    // The order must match the sub-mesh numbers in TreeMesh: 0 is the trunk, 1 the
                    // crown.
                    mr.materials = new[] { bark, leaves };
                    go.transform.localScale = new Vector3(s * 2.4f, s * 3.2f, s * 2.4f);
                    go.transform.position = new Vector3(x, y, z);
                    break;
                case 2:
                    mr.mesh = Primitives.LowSphere;
                    mr.material = rock;
                    go.transform.localScale = new Vector3(s * 2.2f, s * 1.3f, s * 1.8f);
                    go.transform.position = new Vector3(x, y + 0.3f, z);
                    break;
                case 3:
                    mr.mesh = Primitives.Cube;
                    mr.material = crate;
                    go.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
                    go.transform.position = new Vector3(x, y + 0.55f, z);
                    break;
                default:
                    mr.mesh = Primitives.Cube;
                    mr.material = gold;
                    go.transform.localScale = new Vector3(0.8f, 0.3f, 0.4f);
                    go.transform.position = new Vector3(x, y + 0.6f, z);
                    break;
            }
            go.transform.rotation = Rot.Euler(0f, random.Value() * 360f, 0f);
            placed++;
        }

        // the soldier, his shadow and a lamp beside the path
        var hero = new GameObject("Hero");
        var heroMr = hero.AddComponent<MeshRenderer>();
        heroMr.mesh = Primitives.Capsule;
        heroMr.material = new Material("uniform", Color.FromHex(0x4a5a32));
        hero.transform.localScale = new Vector3(0.8f, 0.9f, 0.8f);
        // The y stays 0 so that hero and camera can each add the ground height at their own spot;
        // a height stored here would be counted twice.
        var heroPos = new Vector3(128f, 0f, 40f);
        hero.transform.position = heroPos + new Vector3(0f, data.SampleLocal(heroPos.X, heroPos.Z) + 0.9f, 0f);
        hero.AddComponent<BlobShadow>().radius = 0.9f;
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>();
        light.color = new Color(1f, 0.7f, 0.35f);
        light.intensity = 1.2f;
        light.range = 7f;
        lamp.transform.position = new Vector3(126f, data.SampleLocal(126f, 44f) + 2f, 44f);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 400f;
        // The ground is sampled under the camera at z = 33, not under the hero, so the eye is 4.5
        // units above the terrain it stands over.
        var eye = heroPos + new Vector3(0f, data.SampleLocal(heroPos.X, heroPos.Z - 7f) + 4.5f, -7f);
        cam.transform.position = eye;
        cam.transform.LookAt(new Vector3(128f, data.SampleLocal(128f, 70f) + 1f, 70f));
        if (filter == "ortho")
        {
            // from high above and behind, square on: the fog then reads the window depth
            camera.orthographic = true;
            camera.orthographicSize = 40f;
            // Replaces the perspective pose set above. The eye is then at z = -80 and about 181
            // units from its target, which lies between fogStart (50) and fogEnd (220) and well
            // inside the far plane at 400.
            cam.transform.position = heroPos + new Vector3(0f, 90f, -120f);
            cam.transform.LookAt(new Vector3(128f, data.SampleLocal(128f, 80f), 80f));
        }
        yield return 0.8f;

        // There is no default case: "ortho" was handled at the camera and adds no effect here.
        switch (filter)
        {
            case "grayscale":
                new GameObject("Death filter").AddComponent<GrayscaleFilter>();
                break;
            case "oldtv":
                new GameObject("Cutscene filter").AddComponent<OldTvFilter>();
                new GameObject("Shake").AddComponent<ScreenShakeFilter>();
                break;
        }

        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<Canvas>();
        var label = Node("GoldLabel", canvasGo.transform).AddComponent<Text>();
        label.text = "GOLD 12   TIME 01:23";
        label.fontSize = 40f;
        label.bold = true;
        label.alignment = TextAnchor.MiddleLeft;
        label.color = new Color(1f, 0.95f, 0.85f);
        // Offsets are from the top left corner, so this must stay in step with LabelRect, which
        // states the same place from the bottom left: 720 - 24 - 56 = 640.
        label.rectTransform.Anchor(0f, 1f, 24f, -24f, LabelRect.width, LabelRect.height);
        var bar = Node("Health", canvasGo.transform).AddComponent<Image>();
        bar.color = new Color(0.85f, 0.2f, 0.15f, 0.9f);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.7f;
        // The label ends 80 units below the top edge, so -90 leaves a gap of 10 under it.
        bar.rectTransform.Anchor(0f, 1f, 24f, -90f, 300f, 18f);
        var button = Node("Jump", canvasGo.transform);
        var img = button.AddComponent<Image>();
        img.sprite = Rounded();
        img.type = ImageType.Sliced;
        img.color = new Color(0.16f, 0.36f, 0.22f, 0.92f);
        img.rectTransform.Anchor(1f, 0f, -32f, 32f, 180f, 84f);
        button.AddComponent<Button>();
        var caption = Node("Caption", button.transform).AddComponent<Text>();
        caption.text = "Jump";
        caption.fontSize = 30f;
        caption.bold = true;
        // The caption is a child of the button and stretches over it, so it follows the button's
        // size.
        caption.rectTransform.Stretch();
        yield return 1f;
    }

    /// <summary>
    /// Makes a UI object under parent with its RectTransform already in place, before the callers
    /// add a Text or Image and position it through rectTransform.
    /// </summary>
    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    private static float Height(float x, float z)
    {
        // a valley down the middle (x ≈ 128), hills either side, a steep ridge to the east
        float valley = MathF.Pow(MathF.Abs(x - 128f) / 128f, 1.6f) * 22f;
        // The product of sine and cosine lies in -1 to 1, so adding 1 and multiplying by 3 gives 0
        // to 6 and never digs below the valley floor.
        float hills = (MathF.Sin(x * 0.045f) * MathF.Cos(z * 0.038f) + 1f) * 3f;
        // A triangular profile: 10 high at x = 200, 5 at x = 194 or 206, and zero from 12 units
        // away on either side.
        float ridge = MathF.Max(0f, 1f - MathF.Abs(x - 200f) / 12f) * 10f;
        return valley + hills + ridge;
    }

    /// <summary>A tree as one mesh with two sub-meshes: the trunk and the crown.</summary>
    private static Mesh TreeMesh() => Mesh.Combine("tree",
        (Primitives.Cylinder, Matrix4x4.CreateScale(0.18f, 0.5f, 0.18f) * Matrix4x4.CreateTranslation(0, 0.25f, 0), 0),
        (Primitives.Cone, Matrix4x4.CreateScale(0.8f, 0.8f, 0.8f) * Matrix4x4.CreateTranslation(0, 0.85f, 0), 1));

    /// <summary>
    /// Blends the two colours by three layers of noise. The texture repeats without a seam because
    /// each layer's period times its cell size is the texture's width: 8 × 16, 16 × 8 and 32 × 4
    /// are all 128.
    /// </summary>
    private static Texture NoiseTexture(string name, uint dark, uint light, int seed)
    {
        const int s = 128;
        var t = new Texture(name, s, s);
        var a = Color.FromHex(dark);
        var b = Color.FromHex(light);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // The weights add up to 1 and Noise returns 0 to 1, so k stays a valid blend
                // factor. Each layer has its own seed, so their patterns do not line up.
                float k = 0.55f * Noise(x / 16f, y / 16f, 8, seed) + 0.3f * Noise(x / 8f, y / 8f, 16, seed + 1) + 0.15f * Noise(x / 4f, y / 4f, 32, seed + 2);
                var c = Color.Lerp(a, b, k);
                t.SetPixel(x, y, (byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));
            }
        return t;
    }

    /// <summary>Value noise that tiles every <paramref name="period"/> cells.</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        // Floor rather than a plain cast, which would round negative coordinates toward zero and
        // make the fractions negative.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep: the slope is zero at both ends of a cell, so no creases show along the cell
        // borders.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float h00 = Hash(x0, y0), h10 = Hash(x0 + 1, y0), h01 = Hash(x0, y0 + 1), h11 = Hash(x0 + 1, y0 + 1);
        return (h00 * (1 - fx) + h10 * fx) * (1 - fy) + (h01 * (1 - fx) + h11 * fx) * fy;

        // Gives a lattice corner its value from 0 to 1, the same on every call for the same
        // corner, period and seed.
        float Hash(int hx, int hy)
        {
            // The second modulo handles negatives: with period 8, -1 becomes 7, and the right
            // neighbour of cell 7 becomes 0, which closes the tile.
            hx = ((hx % period) + period) % period;
            hy = ((hy % period) + period) % period;
            // The products overflow int and wrap, as C# does by default; in a checked context this
            // line would throw.
            uint h = (uint)(hx * 374761393 + hy * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>
    /// A white rounded square whose shape is in the alpha channel, so the image's colour can tint
    /// it.
    /// </summary>
    private static Texture Rounded()
    {
        const int s = 64;
        var t = new Texture("rounded", s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // How far the pixel centre lies beyond the inner square of half-width 18; zero
                // inside it, so the straight sides and the corners share one formula.
                float dx = MathF.Max(0f, MathF.Abs(x + 0.5f - 32f) - 18f), dy = MathF.Max(0f, MathF.Abs(y + 0.5f - 32f) - 18f);
                // Signed distance to the outline, negative inside. The outermost pixel of a
                // straight side has 31.5 - 18 - 13.5 = 0.
                float d = MathF.Sqrt(dx * dx + dy * dy) - 13.5f;
                // Fades over one pixel: distance 0 gives alpha 127, -1 gives 255, and the corner
                // pixel, at about 5.6, gives 0.
                byte a = (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255);
                t.SetPixel(x, y, 255, 255, 255, a);
            }
        return t;
    }
}
