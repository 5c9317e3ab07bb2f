/*
 * Builds static scenery for levels out of primitive shapes, with the materials shared between the
 * builders. A typical builder samples the ground at one point for its root object, hangs visual
 * parts on it in local coordinates, then fits one simple collider to the main shape, so look and
 * solidity are separate numbers that must be changed together. Bridge, Water and Vault skip the
 * ground sample and take their height from the caller. Builders given two points turn the root so
 * that local +z runs from a to b, which is why their lengths lie on z. TreeRow scatters whole
 * trees instead, drawing on Rand, whose state the caller holds so that the same seed gives the
 * same layout.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Scenes;

/// <summary>Materials of the levels' landmarks (one instance each, so the renderer batches them).</summary>
public static class LandmarkLooks
{
    /// <summary>
    /// These instances are shared, so changing a property on one at run time changes the look of
    /// everything built with it. Water needs the transparent flag along with its 0.82 alpha to let
    /// the river bed show through.
    /// </summary>
    public static readonly Material Water = new("water", new Color(0.22f, 0.42f, 0.55f, 0.82f)) { specular = 0.9f, transparent = true };
    public static readonly Material Sandbag = new("sandbag", new Color(0.72f, 0.64f, 0.46f), Content.Textures.Sand);
    public static readonly Material Warning = new("warning", Color.FromHex(0xe8c020));
    public static readonly Material WarningRed = new("warning-red", Color.FromHex(0xc02a1e));
    public static readonly Material MineCase = new("mine-case", Color.FromHex(0x3d4230)) { specular = 0.4f };
    /// <summary>
    /// Serves both as the burnt ground of Crater and as the dark opening of Bunker, so a new colour
    /// shows in both.
    /// </summary>
    public static readonly Material Scorch = new("scorch", new Color(0.16f, 0.14f, 0.12f));
    public static readonly Material Canvas = new("canvas", new Color(0.52f, 0.55f, 0.38f));
    public static readonly Material DarkConcrete = new("concrete-dark", new Color(0.62f, 0.62f, 0.64f), Content.Textures.Concrete);
    public static readonly Material Steel = new("steel", new Color(0.55f, 0.58f, 0.62f), Content.Textures.Metal) { specular = 0.7f };
    /// <summary>
    /// Unlit, so it keeps its full colour whatever the scene's lighting. That alone makes the heads
    /// of LampPost and the floods of Vault seem to glow, as neither builder adds a light.
    /// </summary>
    public static readonly Material Lamp = new("lamp", Color.FromHex(0xfff1b0)) { unlit = true };
    public static readonly Material Snow = new("snow", new Color(0.93f, 0.95f, 0.98f));
    public static readonly Material DeadWood = new("dead-wood", new Color(0.55f, 0.5f, 0.45f), Content.Textures.Bark);
    public static readonly Material Wire = new("wire", new Color(0.35f, 0.35f, 0.36f)) { specular = 0.6f };
    public static readonly Material PathEarth = new("path-earth", new Color(0.78f, 0.66f, 0.5f), Content.Textures.GroundDirt);
    public static readonly Material PathGravel = new("path-gravel", new Color(0.85f, 0.82f, 0.76f), Content.Textures.Sand);
    public static readonly Material Asphalt = new("asphalt", new Color(0.42f, 0.4f, 0.38f), Content.Textures.GroundRock);
}

/// <summary>Builders for the landmarks and the props that make each level a place.</summary>
public static class LandmarkProps
{
    /// <summary>The root of a landmark prop on the ground: static scenery, so the renderer may merge it.</summary>
    private static GameObject Root(Terrain t, string name, float x, float z, float yaw, float dy = 0f)
    {
        // The ground is read only at (x, z), so on a slope the rest of the prop does not follow
        // it. A negative dy sinks the whole prop, collider included: Boulder, Crag, Bunker and
        // DeadTree use this to bury their undersides where the ground falls away.
        var go = GameObject.Create(name, new Vector3(x, Props.Ground(t, x, z) + dy, z), Rot.Euler(0, yaw, 0));
        go.isStatic = true;
        return go;
    }

    /// <summary>
    /// Size and center are in the local space of go, so the box turns with it. Where a prop needs a
    /// second box away from the first, Bridge and Vault put it on a child object of its own.
    /// </summary>
    private static BoxCollider Box(GameObject go, Vector3 size, Vector3 center)
    {
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.center = center;
        return b;
    }

    /// <summary>
    /// A plank bridge over a river from bank to bank, from <paramref name="a"/> to <paramref name="b"/>
    /// (each with the height of the deck's top there): a deck the hero walks on, rails that keep
    /// him on it, posts down into the water.
    /// </summary>
    public static GameObject Bridge(string name, Vector3 a, Vector3 b, float width = 4.5f)
    {
        // The root sits midway between the deck-top points, so local y = 0 is the walking surface
        // and everything below is measured from it. Both heights come from the caller; the terrain
        // is not sampled here.
        var mid = (a + b) * 0.5f;
        var flat = new Vector2(b.X - a.X, b.Z - a.Z);
        float length = flat.Length();
        // Atan2 takes x before z because yaw 0 faces +z. From (150, 151) to (150, 177) the flat
        // offset is (0, 26), which gives yaw 0 and length 26.
        float yaw = MathF.Atan2(flat.X, flat.Y) * Mathf.Rad2Deg;
        // The minus sign lifts the +z end when b is higher than a. Length is the horizontal
        // distance, so the angle is rise over run.
        float pitch = -MathF.Atan2(b.Y - a.Y, length) * Mathf.Rad2Deg;
        var root = GameObject.Create(name, mid, Rot.Euler(pitch, yaw, 0));
        root.isStatic = true;
        // Centred 0.15 down with a thickness of 0.3, so the top of the planks lies exactly at y =
        // 0, level with the top of the deck collider.
        Props.Part(root.transform, "Deck", Primitives.Cube, Looks.Plank, new Vector3(0, -0.15f, 0), new Vector3(width, 0.3f, length));
        for (int side = -1; side <= 1; side += 2)
        {
            Props.Part(root.transform, "Rail", Primitives.Cube, Looks.Wood, new Vector3(side * (width / 2 - 0.1f), 0.95f, 0), new Vector3(0.14f, 0.14f, length));
            // About one post every 3 units, and at least two, which also keeps the division by
            // posts - 1 below from being by zero. A length of 26 gives 8 + 1 = 9 posts, 3.25
            // apart, with the first and last at the deck's ends.
            int posts = Math.Max(2, (int)(length / 3f) + 1);
            for (int i = 0; i < posts; i++)
            {
                float f = -length / 2 + length * i / (posts - 1);
                // Spans y from -2.2 to 1.0, so one piece serves as the support under the deck and
                // as the upright that meets the rail at 0.95.
                Props.Part(root.transform, "Post", Primitives.Cube, Looks.Wood, new Vector3(side * (width / 2 - 0.1f), -0.6f, f), new Vector3(0.22f, 3.2f, 0.22f));
            }
            // The barrier is one unbroken box from the deck up to 1.4, higher than the visible
            // rail, so the hero cannot slip between posts. It stays at the root's origin and its
            // offset is in the box's center.
            var rail = new GameObject("RailCollider");
            rail.transform.SetParent(root.transform, false);
            Box(rail, new Vector3(0.3f, 1.4f, length), new Vector3(side * (width / 2 - 0.1f), 0.7f, 0));
        }
        // Thicker than the visible deck but with the same top at y = 0. The extra unit of length
        // carries it 0.5 past each end, so that the walking surface overlaps the bank instead of
        // leaving a seam.
        Box(root, new Vector3(width, 1.2f, length + 1f), new Vector3(0, -0.6f, 0));
        return root;
    }

    /// <summary>A stretch of water: a flat surface from a to b at height y, <paramref name="width"/> wide.</summary>
    public static GameObject Water(string name, Vector2 a, Vector2 b, float y, float width)
    {
        var mid = (a + b) * 0.5f;
        float len = Vector2.Distance(a, b);
        float yaw = MathF.Atan2(b.X - a.X, b.Y - a.Y) * Mathf.Rad2Deg;
        // The y given is used as it stands, so pieces of one river must share it to look like a
        // single level surface. No collider is added here: the hero is held up by the river bed or
        // the bridge, not by the water.
        var root = GameObject.Create(name, new Vector3(mid.X, y, mid.Y), Rot.Euler(0, yaw, 0));
        root.isStatic = true;
        // Each end runs 0.3 of the width past its point, so that neighbouring pieces overlap and
        // close the wedge on the outside of a bend. With the width of 14 that the first level
        // uses, that is 4.2 units at each end.
        Props.Part(root.transform, "Surface", Primitives.Cube, LandmarkLooks.Water, Vector3.Zero, new Vector3(width, 0.05f, len + width * 0.6f));
        return root;
    }

    /// <summary>A fence from a to b that stops the hero: posts, two rails and one collider along it.</summary>
    public static GameObject SolidFence(Terrain t, string name, Vector2 a, Vector2 b, Material? rail = null)
    {
        var mid = (a + b) * 0.5f;
        float len = Vector2.Distance(a, b);
        float yaw = MathF.Atan2(b.X - a.X, b.Y - a.Y) * Mathf.Rad2Deg;
        var root = Root(t, name, mid.X, mid.Y, yaw);
        // At least two posts, so posts - 1 below is never zero. A fence of length 20 gets 8 + 1 =
        // 9 posts, 2.5 apart.
        int posts = Math.Max(2, (int)(len / 2.5f) + 1);
        float baseY = root.transform.position.Y;
        // A zero-length fence would divide by zero here, so it falls back to the +z direction,
        // which matches the yaw of 0 that Atan2 gives for it.
        var dir = len > 1e-4f ? (b - a) / len : Vector2.UnitY;
        for (int i = 0; i < posts; i++)
        {
            float f = -len / 2 + len * i / (posts - 1);
            // The same distance f is used twice: along dir in the world to sample the ground, and
            // as local z to place the post. The two agree only because the root's yaw was taken
            // from the same a and b.
            var p = mid + dir * f;
            // Each post stands on its own ground height, made relative to the root. The rails and
            // the collider stay level at the height of the midpoint.
            float y = Props.Ground(t, p.X, p.Y) - baseY;
            Props.Part(root.transform, "Post", Primitives.Cube, Looks.Wood, new Vector3(0, y + 0.6f, f), new Vector3(0.16f, 1.3f, 0.16f));
        }
        var m = rail ?? Looks.Plank;
        Props.Part(root.transform, "RailTop", Primitives.Cube, m, new Vector3(0, 0.98f, 0), new Vector3(0.08f, 0.12f, len));
        Props.Part(root.transform, "RailLow", Primitives.Cube, m, new Vector3(0, 0.5f, 0), new Vector3(0.08f, 0.12f, len));
        Box(root, new Vector3(0.3f, 1.6f, len), new Vector3(0, 0.8f, 0));
        return root;
    }

    /// <summary>A boulder that stops the hero; <paramref name="size"/> 1 is about hip high.</summary>
    public static GameObject Boulder(Terrain t, string name, float x, float z, float size, float yaw = 0f)
    {
        // Sunk in proportion to size, like all other measures here, so a boulder keeps its shape
        // at any scale. The collider's top ends 1.15 * size above the sampled ground: 0.45 + 0.85
        // - 0.15.
        var root = Root(t, name, x, z, yaw, -0.15f * size);
        Props.Part(root.transform, "Stone", Primitives.LowSphere, Looks.Rock, new Vector3(0, 0.45f * size, 0), new Vector3(2.2f * size, 1.5f * size, 1.8f * size), new Vector3(10, 0, 6));
        Props.Part(root.transform, "Chip", Primitives.LowSphere, Looks.Rock, new Vector3(0.8f * size, 0.25f * size, 0.5f * size), new Vector3(0.9f * size, 0.7f * size, 0.8f * size), new Vector3(0, 30, 12));
        var col = root.AddComponent<SphereCollider>();
        col.radius = 0.85f * size;
        col.center = new Vector3(0, 0.45f * size, 0);
        return root;
    }

    /// <summary>A tall slab of rock standing in the slopes of a pass (a cliff face), solid.</summary>
    public static GameObject Crag(Terrain t, string name, float x, float z, float w, float h, float yaw, bool snow = false)
    {
        // Sunk a full unit, so h counts from below the ground: the collider of a crag with h = 10
        // rises 9 above it. The box has the size of Face but stands upright, without its lean of 4
        // degrees.
        var root = Root(t, name, x, z, yaw, -1f);
        Props.Part(root.transform, "Face", Primitives.Cube, Looks.Rock, new Vector3(0, h / 2, 0), new Vector3(w, h, w * 0.6f), new Vector3(0, 0, 4));
        Props.Part(root.transform, "Shoulder", Primitives.LowSphere, Looks.Rock, new Vector3(w * 0.3f, h * 0.75f, 0), new Vector3(w * 0.8f, h * 0.5f, w * 0.7f));
        if (snow) Props.Part(root.transform, "Snow", Primitives.LowSphere, LandmarkLooks.Snow, new Vector3(0, h, 0), new Vector3(w * 0.9f, h * 0.12f, w * 0.55f));
        Box(root, new Vector3(w, h, w * 0.6f), new Vector3(0, h / 2, 0));
        return root;
    }

    /// <summary>A warning sign: a post with a board, red or yellow.</summary>
    public static GameObject Sign(Terrain t, string name, float x, float z, float yaw, bool red = true)
    {
        var root = Root(t, name, x, z, yaw);
        Props.Part(root.transform, "Post", Primitives.Cube, Looks.Wood, new Vector3(0, 0.8f, 0), new Vector3(0.12f, 1.6f, 0.12f));
        // Turned 45 degrees about z to hang as a diamond, and set towards local -z, the side the
        // sign is read from. The sign has no collider, so it does not block the hero.
        Props.Part(root.transform, "Board", Primitives.Cube, red ? LandmarkLooks.WarningRed : LandmarkLooks.Warning, new Vector3(0, 1.5f, -0.08f), new Vector3(0.9f, 0.6f, 0.05f), new Vector3(0, 0, 45));
        return root;
    }

    /// <summary>A land mine's look: a squat case half in the ground (the hazard itself is wired on top).</summary>
    public static GameObject MineLook(Terrain t, string name, float x, float z)
    {
        // Only the look: no collider, trigger or damage is added, so the caller has to attach the
        // hazard to the returned root.
        var root = Root(t, name, x, z, 0f);
        Props.Part(root.transform, "Case", Primitives.Cylinder, LandmarkLooks.MineCase, new Vector3(0, 0.05f, 0), new Vector3(0.55f, 0.14f, 0.55f));
        Props.Part(root.transform, "Fuse", Primitives.Cylinder, LandmarkLooks.WarningRed, new Vector3(0, 0.14f, 0), new Vector3(0.12f, 0.06f, 0.12f));
        return root;
    }

    /// <summary>A scorched crater: a dark patch on the ground with a low rim.</summary>
    public static GameObject Crater(Terrain t, string name, float x, float z, float r)
    {
        var root = Root(t, name, x, z, 0f);
        // Part sizes are full extents, hence r * 2 for a patch of radius r. The rim is a single
        // lump on the +x side, not a ring, and nothing here is solid.
        Props.Part(root.transform, "Scorch", Primitives.Cylinder, LandmarkLooks.Scorch, new Vector3(0, 0.02f, 0), new Vector3(r * 2, 0.04f, r * 2));
        Props.Part(root.transform, "Rim", Primitives.LowSphere, Looks.Rock, new Vector3(r * 0.7f, 0.05f, 0), new Vector3(r * 0.6f, 0.25f, r * 0.9f));
        return root;
    }

    /// <summary>A low wall of sandbags (cover), solid.</summary>
    public static GameObject Sandbags(Terrain t, string name, float x, float z, float yaw, float length = 4f)
    {
        var root = Root(t, name, x, z, yaw);
        // The wall runs along local x, unlike the fences. Bags take about 0.8 each, with at least
        // two in the lower row, so a length of 4 gives 5 below and 4 above.
        int n = Math.Max(2, (int)(length / 0.8f));
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < n - row; i++)
            {
                // Bag centres start 0.4 in from each end, and the upper row moves half a step to
                // sit over the joints. For length 4 the step is 3.2 / 4 = 0.8: the lower row runs
                // from -1.6 to 1.6, the upper from -1.2 to 1.2.
                float f = -length / 2 + 0.4f + (i + row * 0.5f) * (length - 0.8f) / Math.Max(1, n - 1);
                Props.Part(root.transform, "Bag", Primitives.Capsule, LandmarkLooks.Sandbag, new Vector3(f, 0.22f + row * 0.4f, 0), new Vector3(0.45f, 0.42f, 0.6f), new Vector3(0, 0, 90));
            }
        Box(root, new Vector3(length, 1.0f, 0.8f), new Vector3(0, 0.5f, 0));
        return root;
    }

    /// <summary>A wooden watchtower on four legs, solid at its legs.</summary>
    public static GameObject Watchtower(Terrain t, string name, float x, float z, float yaw)
    {
        var root = Root(t, name, x, z, yaw);
        for (int i = 0; i < 4; i++)
        {
            // The low bit of i picks the side in x and the half of the count picks the side in z,
            // which visits the four corners once each.
            float sx = i % 2 == 0 ? -1.2f : 1.2f, sz = i < 2 ? -1.2f : 1.2f;
            Props.Part(root.transform, "Leg", Primitives.Cube, Looks.Wood, new Vector3(sx, 2.5f, sz), new Vector3(0.25f, 5f, 0.25f));
        }
        Props.Part(root.transform, "Floor", Primitives.Cube, Looks.Plank, new Vector3(0, 5f, 0), new Vector3(3.2f, 0.25f, 3.2f));
        Props.Part(root.transform, "Parapet", Primitives.Cube, Looks.Plank, new Vector3(0, 5.6f, -1.55f), new Vector3(3.2f, 1f, 0.1f));
        Props.Part(root.transform, "Roof", Primitives.Cone, Looks.Roof, new Vector3(0, 7.4f, 0), new Vector3(4.2f, 1.6f, 4.2f));
        // One block fills the whole space between the legs up to 4.5, so the hero cannot walk
        // under the tower. The floor at 5, the parapet and the roof lie above it.
        Box(root, new Vector3(2.8f, 4.5f, 2.8f), new Vector3(0, 2.25f, 0));
        return root;
    }

    /// <summary>An army tent, solid.</summary>
    public static GameObject Tent(Terrain t, string name, float x, float z, float yaw)
    {
        var root = Root(t, name, x, z, yaw);
        // The two sheets lean together: tilted by 55 degrees, each rises from about y = 0.06 at
        // 1.46 from the middle to about 1.94 near the ridge. The box below follows those bounds
        // and fills the inside, so the tent cannot be entered.
        Props.Part(root.transform, "SideL", Primitives.Cube, LandmarkLooks.Canvas, new Vector3(-0.8f, 1f, 0), new Vector3(2.3f, 0.08f, 4f), new Vector3(0, 0, 55));
        Props.Part(root.transform, "SideR", Primitives.Cube, LandmarkLooks.Canvas, new Vector3(0.8f, 1f, 0), new Vector3(2.3f, 0.08f, 4f), new Vector3(0, 0, -55));
        Box(root, new Vector3(3f, 1.9f, 4f), new Vector3(0, 0.95f, 0));
        return root;
    }

    /// <summary>A concrete bunker with a dark slit, solid.</summary>
    public static GameObject Bunker(Terrain t, string name, float x, float z, float yaw)
    {
        var root = Root(t, name, x, z, yaw, -0.3f);
        Props.Part(root.transform, "Block", Primitives.Cube, LandmarkLooks.DarkConcrete, new Vector3(0, 1.2f, 0), new Vector3(6f, 2.4f, 4.5f));
        Props.Part(root.transform, "Lid", Primitives.Cube, LandmarkLooks.DarkConcrete, new Vector3(0, 2.55f, 0), new Vector3(6.6f, 0.35f, 5.1f));
        // The front wall is at z = -2.25, and the slit's outer face at -2.285 stands just proud of
        // it; set flush or deeper it would flicker or vanish in the concrete. Local -z is
        // therefore the bunker's front.
        Props.Part(root.transform, "Slit", Primitives.Cube, LandmarkLooks.Scorch, new Vector3(0, 1.7f, -2.26f), new Vector3(3.6f, 0.35f, 0.05f));
        Box(root, new Vector3(6f, 2.8f, 4.5f), new Vector3(0, 1.4f, 0));
        return root;
    }

    /// <summary>A barrel, solid.</summary>
    public static GameObject Barrel(Terrain t, string name, float x, float z, bool red = false)
    {
        var root = Root(t, name, x, z, 0f);
        Props.Part(root.transform, "Drum", Primitives.Cylinder, red ? LandmarkLooks.WarningRed : Looks.Metal, new Vector3(0, 0.5f, 0), new Vector3(0.7f, 1f, 0.7f));
        var c = root.AddComponent<CapsuleCollider>();
        // Slightly wider than the drum's own radius of 0.35, so the hero stops just short of the
        // metal.
        c.radius = 0.38f;
        c.height = 1f;
        c.center = new Vector3(0, 0.5f, 0);
        return root;
    }

    /// <summary>A bare dead tree, solid at its trunk.</summary>
    public static GameObject DeadTree(Terrain t, string name, float x, float z, float size, float yaw)
    {
        var root = Root(t, name, x, z, yaw, -0.1f);
        Props.Part(root.transform, "Trunk", Primitives.Cylinder, LandmarkLooks.DeadWood, new Vector3(0, 1.6f * size, 0), new Vector3(0.3f * size, 3.2f * size, 0.3f * size), new Vector3(0, 0, 4));
        Props.Part(root.transform, "BranchA", Primitives.Cylinder, LandmarkLooks.DeadWood, new Vector3(0.5f * size, 2.6f * size, 0), new Vector3(0.12f * size, 1.6f * size, 0.12f * size), new Vector3(0, 0, -50));
        Props.Part(root.transform, "BranchB", Primitives.Cylinder, LandmarkLooks.DeadWood, new Vector3(-0.4f * size, 2.9f * size, 0.2f * size), new Vector3(0.1f * size, 1.3f * size, 0.1f * size), new Vector3(20, 0, 45));
        var c = root.AddComponent<CapsuleCollider>();
        // Follows the trunk only and stands upright, without its lean of 4 degrees; the branches
        // can be passed through. All measures grow with size except the 0.1 by which the root is
        // sunk.
        c.radius = 0.22f * size;
        c.height = 3.2f * size;
        c.center = new Vector3(0, 1.6f * size, 0);
        return root;
    }

    /// <summary>A lamp post with a glowing head.</summary>
    public static GameObject LampPost(Terrain t, string name, float x, float z)
    {
        var root = Root(t, name, x, z, 0f);
        Props.Part(root.transform, "Pole", Primitives.Cylinder, Looks.Metal, new Vector3(0, 2.2f, 0), new Vector3(0.16f, 4.4f, 0.16f));
        Props.Part(root.transform, "Head", Primitives.Sphere, LandmarkLooks.Lamp, new Vector3(0, 4.5f, 0), new Vector3(0.5f));
        var c = root.AddComponent<CapsuleCollider>();
        c.radius = 0.15f;
        c.height = 4.4f;
        c.center = new Vector3(0, 2.2f, 0);
        return root;
    }

    /// <summary>
    /// The vault: a concrete strongroom built into the valley's head with a steel door facing
    /// <paramref name="yaw"/>, two guard pillars and floodlights. The door and its alarm light are
    /// left as marked places for the finale to fit.
    /// </summary>
    public static GameObject Vault(Terrain t, string name, Vector3 doorAt, float yaw)
    {
        // The origin is the foot of the door, taken whole from doorAt, so the caller must give the
        // floor's height in its Y.
        var root = GameObject.Create(name, doorAt, Rot.Euler(0, yaw, 0));
        root.isStatic = true;
        // The building stands behind the door (+z is away from the approach).
        Props.Part(root.transform, "Hall", Primitives.Cube, LandmarkLooks.DarkConcrete, new Vector3(0, 3.5f, 7f), new Vector3(16f, 7f, 14f));
        Props.Part(root.transform, "Roof", Primitives.Cube, LandmarkLooks.DarkConcrete, new Vector3(0, 7.3f, 7f), new Vector3(17f, 0.6f, 15f));
        // From here the front is layered towards -z, each piece standing out past the one behind:
        // the frame to -0.3, the door to -0.5 and the wheel to -0.625. Moving one back would hide
        // it. The door and wheel are cylinders turned 90 degrees about x to show their round
        // faces.
        Props.Part(root.transform, "Frame", Primitives.Cube, LandmarkLooks.Steel, new Vector3(0, 2.2f, -0.1f), new Vector3(5.2f, 4.4f, 0.4f));
        Props.Part(root.transform, "Door", Primitives.Cylinder, LandmarkLooks.Steel, new Vector3(0, 2f, -0.35f), new Vector3(3.6f, 0.3f, 3.6f), new Vector3(90, 0, 0));
        Props.Part(root.transform, "Wheel", Primitives.Cylinder, Looks.Metal, new Vector3(0, 2f, -0.55f), new Vector3(1.2f, 0.15f, 1.2f), new Vector3(90, 0, 0));
        Props.Part(root.transform, "Stripe", Primitives.Cube, LandmarkLooks.Warning, new Vector3(0, 4.9f, -0.05f), new Vector3(8f, 0.4f, 0.1f));
        for (int s = -1; s <= 1; s += 2)
        {
            Props.Part(root.transform, "Pillar", Primitives.Cube, LandmarkLooks.DarkConcrete, new Vector3(s * 5.5f, 2.5f, -1.5f), new Vector3(1.6f, 5f, 1.6f));
            Props.Part(root.transform, "Flood", Primitives.Cube, LandmarkLooks.Lamp, new Vector3(s * 5.5f, 5.2f, -2.1f), new Vector3(0.9f, 0.5f, 0.3f));
            var pillar = new GameObject("PillarCollider");
            pillar.transform.SetParent(root.transform, false);
            Box(pillar, new Vector3(1.6f, 5f, 1.6f), new Vector3(s * 5.5f, 2.5f, -1.5f));
        }
        // Matches Hall, from z = 0 to 14, and is solid right behind the door, so there is no room
        // to walk into.
        Box(root, new Vector3(16f, 7f, 14f), new Vector3(0, 3.5f, 7f));
        return root;
    }

    /// <summary>A row of pines from a to b, <paramref name="step"/> apart, with a little wobble.</summary>
    public static void TreeRow(Terrain t, string name, Vector2 a, Vector2 b, float step, float size, uint seed)
    {
        float len = Vector2.Distance(a, b);
        // Step must be above zero. The count is rounded down and the loop includes both ends, so
        // the gaps stretch rather than shrink: a length of 10 with step 4 gives n = 2, three trees
        // 5 apart. A row shorter than step still gets two.
        int n = Math.Max(1, (int)(len / step));
        // The unit vector at right angles to the row, along which trees are shifted; a zero-length
        // row gets no shift instead of a division by zero.
        var side = len > 0 ? new Vector2((b - a).Y, -(b - a).X) / len : Vector2.Zero;
        for (int i = 0; i <= n; i++)
        {
            // Shifts the tree by up to 0.3 of a step to either side. This draw comes before the
            // one for size, and adding or reordering draws would change every later tree for the
            // same seed.
            var p = Vector2.Lerp(a, b, i / (float)n) + side * (Rand(ref seed) - 0.5f) * step * 0.6f;
            Props.Tree(t, name, p.X, p.Y, size * (0.8f + 0.4f * Rand(ref seed)), dark: i % 3 == 0);
        }
    }

    /// <summary>A small seeded generator for the scatter of props, so every build places them alike.</summary>
    public static float Rand(ref uint s)
    {
        // Relies on uint overflow wrapping round. The new state is written back through ref, so
        // passing the same variable again continues the sequence.
        s = s * 1664525u + 1013904223u;
        // Keeps the upper 24 bits, as the low bits of such a generator repeat quickly, and divides
        // by 2 to the 24th, which a float holds exactly. The result is at least 0 and always below
        // 1, so scaling it by a count and truncating stays in range, as the river's choice of
        // segment needs. From state 0 the next state is 1013904223 and the result about 0.236.
        return (s >> 8) / 16777216f;
    }
}
