/*
 * Gives the levels their shared materials and builds their static scenery from scaled primitives.
 * A typical builder creates a root at terrain height, marks it static, hangs visual meshes on it
 * through Part, and puts a single simple collider on the root, sized by hand rather than taken
 * from the meshes. Changing a mesh's size therefore means changing the collider beside it. Fences
 * and gates get no collider, and a gate builds onto a parent the caller has already placed.
 * Positions come in as world x and z; the height is read from the terrain.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Scenes;

/// <summary>Shared materials of the levels (one instance each, so the renderer batches them).</summary>
public static class Looks
{
    // The textured materials are made on first use: a scene pays only for the textures it shows.
    private static readonly Lazy<Material> bark = new(() => new("bark", Color.White, Content.Textures.Bark));
    private static readonly Lazy<Material> leaves = new(() => new("leaves", Color.White, Content.Textures.Leaves));
    /// <summary>
    /// Same texture as the leaves, but the tint belongs to the material, so the darker trees need
    /// an instance of their own.
    /// </summary>
    private static readonly Lazy<Material> leavesDark = new(() => new("leaves-dark", new Color(0.75f, 0.8f, 0.75f), Content.Textures.Leaves));
    private static readonly Lazy<Material> rock = new(() => new("rock", Color.White, Content.Textures.GroundRock));
    private static readonly Lazy<Material> wood = new(() => new("wood", Color.White, Content.Textures.Wood));
    /// <summary>
    /// Looks the same as wood but is a separate instance, so a change to the fence rails leaves the
    /// posts and doors alone.
    /// </summary>
    private static readonly Lazy<Material> plank = new(() => new("plank", Color.White, Content.Textures.Wood));
    private static readonly Lazy<Material> wall = new(() => new("wall", Color.White, Content.Textures.Concrete));
    private static readonly Lazy<Material> metal = new(() => new("metal", Color.White, Content.Textures.Metal) { specular = 0.5f });
    private static readonly Lazy<Material> crate = new(() => new("crate", Color.White, Content.Textures.Crate));

    /// <summary>
    /// Reading one of these properties is what creates its material and fetches the texture; later
    /// reads return the same instance.
    /// </summary>
    public static Material Bark => bark.Value;
    public static Material Leaves => leaves.Value;
    public static Material LeavesDark => leavesDark.Value;
    public static Material Rock => rock.Value;
    public static Material Wood => wood.Value;
    public static Material Plank => plank.Value;
    /// <summary>
    /// The plain-colour materials use no texture, so they are ordinary static fields made with the
    /// class instead of on first use.
    /// </summary>
    public static readonly Material Roof = new("roof", Color.FromHex(0x6e3b2c));
    public static Material Wall => wall.Value;
    public static Material Metal => metal.Value;
    public static Material Crate => crate.Value;
    public static readonly Material Banner = new("banner", Color.FromHex(0xd23c2a)) { unlit = true };
    public static readonly Material FinishBanner = new("finish-banner", Color.FromHex(0xf2f2f2)) { unlit = true };
    private static readonly Lazy<Material> startSign = new(() => new("start-sign", Color.White, Content.Textures.StartBanner) { unlit = true });
    private static readonly Lazy<Material> finishSign = new(() => new("finish-sign", Color.White, Content.Textures.FinishBanner) { unlit = true });
    /// <summary>The start gate's banner, "START" across it.</summary>
    public static Material StartSign => startSign.Value;
    /// <summary>The finish gate's banner, "FINISH" across it.</summary>
    public static Material FinishSign => finishSign.Value;
    public static readonly Material Pole = new("pole", Color.FromHex(0xe8e1d0));
    public static readonly Material Skin = new("skin", Color.FromHex(0xd9a57c));
    public static readonly Material Uniform = new("uniform", Color.FromHex(0x55603a));
    public static readonly Material Boots = new("boots", Color.FromHex(0x2b2622));
    public static readonly Material Helmet = new("helmet", Color.FromHex(0x4b5634));
    public static readonly Material Arrow = new("arrow", Color.FromHex(0xffc629)) { unlit = true };
}

/// <summary>Builders for the props that make a level read as a place (static scenery: the renderer merges them).</summary>
public static class Props
{
    /// <summary>A child mesh part of an object: primitive, local placement, material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        // Placement is set after parenting, so it is relative to the parent and follows the root's
        // yaw. A part gets no collider and its static flag is left alone, which lets moving things
        // such as the tank use it too; blocking is up to the caller.
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        if (euler.HasValue) go.transform.localRotation = Rot.Euler(euler.Value);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
        return go;
    }

    public static float Ground(Terrain t, float x, float z) => t.GroundY(new Vector3(x, 0, z));

    public static GameObject Tree(Terrain t, string name, float x, float z, float size, bool dark = false)
    {
        // Sunk 0.1 below the terrain height, so the trunk's foot does not show a gap where the
        // ground slopes.
        var root = GameObject.Create(name, new Vector3(x, Ground(t, x, z) - 0.1f, z));
        root.isStatic = true;
        Part(root.transform, "Trunk", Primitives.Cylinder, Looks.Bark, new Vector3(0, 1.2f * size, 0), new Vector3(0.35f * size, 2.4f * size, 0.35f * size));
        var leaves = dark ? Looks.LeavesDark : Looks.Leaves;
        Part(root.transform, "Crown", Primitives.Cone, leaves, new Vector3(0, 3.4f * size, 0), new Vector3(2.6f * size, 3.2f * size, 2.6f * size));
        Part(root.transform, "CrownTop", Primitives.Cone, leaves, new Vector3(0, 4.8f * size, 0), new Vector3(1.8f * size, 2.4f * size, 1.8f * size));
        // The capsule reaches from the root to 5 × size but is only 0.3 × size in radius, against
        // a crown 2.6 × size wide: the trunk blocks, the branches do not.
        var col = root.AddComponent<CapsuleCollider>();
        col.radius = 0.3f * size;
        col.height = 5f * size;
        col.center = new Vector3(0, 2.5f * size, 0);
        return root;
    }

    public static GameObject Rock(Terrain t, string name, float x, float z, float size, float yaw = 0f)
    {
        var root = GameObject.Create(name, new Vector3(x, Ground(t, x, z), z), Rot.Euler(0, yaw, 0));
        root.isStatic = true;
        Part(root.transform, "Stone", Primitives.LowSphere, Looks.Rock, new Vector3(0, 0.35f * size, 0), new Vector3(1.6f * size, 1.1f * size, 1.3f * size), new Vector3(8, 0, 5));
        // One sphere stands in for the flattened, tilted stone. Around the same centre it reaches
        // from 0.25 × size below the root to 0.95 × size above it.
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.6f * size;
        col.center = new Vector3(0, 0.35f * size, 0);
        return root;
    }

    public static GameObject Hut(Terrain t, string name, float x, float z, float yaw)
    {
        var root = GameObject.Create(name, new Vector3(x, Ground(t, x, z), z), Rot.Euler(0, yaw, 0));
        root.isStatic = true;
        Part(root.transform, "Walls", Primitives.Cube, Looks.Wall, new Vector3(0, 1.4f, 0), new Vector3(5f, 2.8f, 4f));
        // Each slab is 3.2 long and tilted 35 degrees, so its half length covers about 1.31
        // sideways and 0.92 in height. From a centre at 1.35 and 3.35 the inner ends meet near the
        // middle at about 4.27, and the eaves end at about 2.66, just past the walls' 2.5.
        Part(root.transform, "RoofL", Primitives.Cube, Looks.Roof, new Vector3(-1.35f, 3.35f, 0), new Vector3(3.2f, 0.2f, 4.6f), new Vector3(0, 0, 35));
        Part(root.transform, "RoofR", Primitives.Cube, Looks.Roof, new Vector3(1.35f, 3.35f, 0), new Vector3(3.2f, 0.2f, 4.6f), new Vector3(0, 0, -35));
        // The wall's face is at z = -2; the door's outer face is at -2.05, so the two surfaces do
        // not coincide and flicker.
        Part(root.transform, "Door", Primitives.Cube, Looks.Wood, new Vector3(0, 0.95f, -2.01f), new Vector3(1.1f, 1.9f, 0.08f));
        // A solid box from the ground to 3.6: the hut cannot be entered, and the ridge rises above
        // the collider.
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(5f, 3.6f, 4f);
        col.center = new Vector3(0, 1.8f, 0);
        return root;
    }

    public static GameObject Crate(Terrain t, string name, float x, float z, float size = 1f, float yaw = 0f)
    {
        var root = GameObject.Create(name, new Vector3(x, Ground(t, x, z), z), Rot.Euler(0, yaw, 0));
        root.isStatic = true;
        Part(root.transform, "Box", Primitives.Cube, Looks.Crate, new Vector3(0, 0.5f * size, 0), new Vector3(size));
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(size);
        col.center = new Vector3(0, 0.5f * size, 0);
        return root;
    }

    /// <summary>A fence line of posts and two rails from a to b (visual only: fences sit beside the route).</summary>
    public static GameObject Fence(Terrain t, string name, Vector2 a, Vector2 b)
    {
        // In a and b the Y component is world z. The root stands at a and is not rotated, so
        // offsets from a can be used directly as local positions.
        var root = GameObject.Create(name, new Vector3(a.X, Ground(t, a.X, a.Y), a.Y));
        root.isStatic = true;
        float len = Vector2.Distance(a, b);
        // A length of 6 gives 3 posts, 3 apart; a length of 10 gives 5, 2.5 apart. The minimum of
        // 2 puts a post at both ends and keeps the division by posts - 1 below from being by zero.
        int posts = Math.Max(2, (int)(len / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float f = i / (float)(posts - 1);
            var p = Vector2.Lerp(a, b, f);
            // Each post takes the ground height under itself, relative to the root, so the row
            // follows the slope.
            float y = Ground(t, p.X, p.Y) - root.transform.position.Y;
            Part(root.transform, "Post", Primitives.Cube, Looks.Wood, new Vector3(p.X - a.X, y + 0.6f, p.Y - a.Y), new Vector3(0.15f, 1.2f, 0.15f));
        }
        var mid = (a + b) * 0.5f;
        // The rails are long on z, so the yaw is measured from +z: a fence running toward +x gets
        // 90 degrees.
        float yaw = MathF.Atan2(b.X - a.X, b.Y - a.Y) * Mathf.Rad2Deg;
        // Each rail is one level bar, its height taken from the ground under the middle alone.
        float my = Ground(t, mid.X, mid.Y) - root.transform.position.Y;
        Part(root.transform, "RailTop", Primitives.Cube, Looks.Plank, new Vector3(mid.X - a.X, my + 0.95f, mid.Y - a.Y), new Vector3(0.08f, 0.12f, len), new Vector3(0, yaw, 0));
        Part(root.transform, "RailLow", Primitives.Cube, Looks.Plank, new Vector3(mid.X - a.X, my + 0.5f, mid.Y - a.Y), new Vector3(0.08f, 0.12f, len), new Vector3(0, yaw, 0));
        return root;
    }

    /// <summary>A log lying across the route: a 1-unit obstacle to jump over.</summary>
    public static GameObject Log(Terrain t, string name, float x, float z, float yaw, float length = 5f)
    {
        var root = GameObject.Create(name, new Vector3(x, Ground(t, x, z), z), Rot.Euler(0, yaw, 0));
        root.isStatic = true;
        // The quarter turn about z lays the cylinder along the root's x axis, which is why the
        // collider on the unturned root has its length in x.
        Part(root.transform, "Trunk", Primitives.Cylinder, Looks.Bark, new Vector3(0, 0.5f, 0), new Vector3(1f, length, 1f), new Vector3(0, 0, 90));
        var col = root.AddComponent<BoxCollider>();
        col.size = new Vector3(length, 1f, 0.9f);
        col.center = new Vector3(0, 0.5f, 0);
        return root;
    }

    /// <summary>Two poles and a banner across the route (start or finish line).</summary>
    public static void Gate(Transform parent, Material banner, float width)
    {
        // The width is measured between the pole centres. No terrain is read here, so the parent
        // must already stand on the ground, and without colliders the hero runs straight through.
        Part(parent, "PoleL", Primitives.Cylinder, Looks.Pole, new Vector3(-width / 2, 1.9f, 0), new Vector3(0.25f, 3.8f, 0.25f));
        Part(parent, "PoleR", Primitives.Cylinder, Looks.Pole, new Vector3(width / 2, 1.9f, 0), new Vector3(0.25f, 3.8f, 0.25f));
        // Tall enough for its word to read from a run's distance; the cloth reads the same from both sides.
        Part(parent, "Banner", Primitives.Cube, banner, new Vector3(0, 3.15f, 0), new Vector3(width, 1.1f, 0.08f));
    }
}
