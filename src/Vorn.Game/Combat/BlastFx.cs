using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Combat;

/// <summary>
/// An explosion that plays each time its object is switched on: a white-hot glow flashing out, fire puffs
/// thrown out and up, dark smoke rising and spreading after them, debris flung out on arcs that
/// comes to rest on the ground, and a short screen shake. With <see cref="loop"/> it burns on
/// instead (fire and smoke only, each puff born again when it dies), as a wreck does.
/// A handful of soft billboards and small cubes, so it stays cheap on software GL.
/// </summary>
public sealed class BlastFx : Component
{
    public float size = 1f;
    public bool loop;
    /// <summary>Seconds of screen shake on the drawn camera (0: none, when the owner shakes it).</summary>
    public float shakeSeconds;
    /// <summary>Seconds since the blast went off (or since the fire was lit).</summary>
    public float age { get; private set; }
    /// <summary>Puffs and pieces still showing.</summary>
    public int Showing { get; private set; }

    private sealed class Bit
    {
        public GameObject Go = null!;
        public Material? Mat;
        public Kind What;
        public Vector3 Pos, Vel, Spin;
        public float Born, Life, From, To;
        public Color Start, End;
        public bool Resting;
    }

    private enum Kind { Flash, Fire, Smoke, Debris }

    private readonly List<Bit> bits = new();
    private Random rng = new(1);

    private static readonly Lazy<Texture> s_puff = new(BuildPuff);
    private static readonly Lazy<Texture> s_flame = new(BuildFlame);
    private static readonly Material Chunk = new("blast-debris", Color.FromHex(0x2a2622));

    /// <summary>
    /// Builds a blast under <paramref name="parent"/> (or at the top level), switched off until it
    /// is shown. <paramref name="fire"/>, <paramref name="smoke"/> and <paramref name="debris"/> are counts.
    /// </summary>
    public static GameObject Create(string name, Transform? parent, Vector3 at, float size, int fire, int smoke, int debris,
        float shakeSeconds = 0f, bool loop = false, bool flash = true)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.layer = LayerMask.IgnoreRaycast;
        var fx = go.AddComponent<BlastFx>();
        fx.size = size;
        fx.loop = loop;
        fx.shakeSeconds = shakeSeconds;
        fx.rng = new Random(name.GetHashCode() ^ (int)(at.X * 31f) ^ (int)(at.Z * 17f));
        if (flash && !loop) fx.Add(Kind.Flash, Primitives.Quad, 1);
        fx.Add(Kind.Fire, Primitives.Quad, fire);
        fx.Add(Kind.Smoke, Primitives.Quad, smoke);
        fx.Add(Kind.Debris, Primitives.Cube, debris);
        go.SetActive(false);
        return go;
    }

    private void Add(Kind kind, Mesh mesh, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var b = new GameObject(kind.ToString());
            b.layer = LayerMask.IgnoreRaycast;
            b.transform.SetParent(transform, false);
            var r = b.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            Material? m = null;
            if (kind == Kind.Debris) r.material = Chunk;
            else
            {
                var tex = kind == Kind.Fire ? s_flame.Value : s_puff.Value;
                m = new Material(kind.ToString().ToLowerInvariant(), Color.White, tex) { unlit = true, transparent = true };
                r.material = m;
            }
            b.SetActive(false);
            bits.Add(new Bit { Go = b, Mat = m, What = kind });
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
        foreach (var b in bits) Launch(b, 0f);
        if (shakeSeconds > 0f && Camera.main?.GetComponent<ScreenShakeFilter>() is { } shake) ShakeHold.For(shake, shakeSeconds);
    }

    private float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    private Vector3 Around(float horizontal, float upMin, float upMax)
    {
        float ang = R(0f, MathF.Tau);
        float h = R(0.3f, 1f) * horizontal;
        return new Vector3(MathF.Cos(ang) * h, R(upMin, upMax), MathF.Sin(ang) * h);
    }

    private void Launch(Bit b, float now)
    {
        float s = size;
        b.Resting = false;
        b.Born = now;
        switch (b.What)
        {
            case Kind.Flash:
                b.Pos = Vector3.Zero; b.Vel = Vector3.Zero;
                b.Life = 0.22f; b.From = 1.2f * s; b.To = 4.2f * s;
                b.Start = new Color(1f, 0.97f, 0.8f, 1f); b.End = new Color(1f, 0.75f, 0.3f, 0f);
                break;
            case Kind.Fire:
                b.Pos = Around(0.35f * s, 0f, 0.3f * s);
                b.Vel = loop ? Around(0.3f * s, 1.2f * s, 2f * s) : Around(2.6f * s, 0.8f * s, 3f * s);
                b.Life = loop ? R(0.6f, 1f) : R(0.7f, 1.2f);
                b.From = R(0.5f, 0.8f) * s; b.To = (loop ? R(0.45f, 0.7f) : R(1.3f, 1.8f)) * s;
                b.Start = new Color(1f, R(0.88f, 0.98f), 0.6f, 1f); b.End = new Color(0.75f, 0.12f, 0.02f, 0f);
                if (!loop) b.Born = now + R(0f, 0.08f);
                break;
            case Kind.Smoke:
                b.Pos = Around(0.4f * s, 0.2f * s, 0.6f * s);
                b.Vel = Around(0.7f * s, 0.9f * s, 1.6f * s);
                b.Life = R(1.6f, 2.6f);
                b.From = R(0.7f, 1f) * s; b.To = R(2.4f, 3.2f) * s;
                float g = R(0.16f, 0.28f);
                b.Start = new Color(g, g * 0.95f, g * 0.9f, 0.75f); b.End = new Color(g * 1.6f, g * 1.55f, g * 1.5f, 0f);
                b.Born = now + (loop ? R(0f, 1.5f) : R(0.12f, 0.35f));
                break;
            case Kind.Debris:
                b.Pos = Around(0.3f * s, 0.2f * s, 0.5f * s);
                b.Vel = Around(5f * s, 4f * s, 8f * s);
                b.Spin = new Vector3(R(-720f, 720f), R(-720f, 720f), R(-720f, 720f));
                b.Life = R(2.2f, 3f);
                b.From = b.To = R(0.12f, 0.3f) * MathF.Sqrt(s);
                break;
        }
        b.Go.SetActive(false);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        var cam = Camera.main;
        var camPos = cam != null ? cam.transform.position : transform.position + new Vector3(0, 0, -10);
        var terrain = Terrain.activeTerrain;
        int showing = 0;
        foreach (var b in bits)
        {
            float t = age - b.Born;
            if (t < 0f) continue;
            if (t >= b.Life)
            {
                if (loop && b.What is Kind.Fire or Kind.Smoke) { Launch(b, age); continue; }
                if (b.Go.activeSelf) b.Go.SetActive(false);
                continue;
            }
            if (!b.Go.activeSelf) b.Go.SetActive(true);
            showing++;
            float k = t / b.Life;
            var tr = b.Go.transform;
            if (b.What == Kind.Debris)
            {
                if (!b.Resting)
                {
                    b.Vel += new Vector3(0, -14f, 0) * dt;
                    b.Pos += b.Vel * dt;
                    var world = transform.TransformPoint(b.Pos);
                    float ground = terrain != null ? terrain.GroundY(world) : transform.position.Y - 0.5f;
                    if (world.Y <= ground + 0.05f && b.Vel.Y < 0f)
                    {
                        b.Resting = true;
                        b.Pos = transform.InverseTransformPoint(new Vector3(world.X, ground + 0.05f, world.Z));
                    }
                    else tr.localRotation = Rot.Euler(b.Spin * t);
                }
                tr.localPosition = b.Pos;
                float fade = Math.Clamp((b.Life - t) / 0.4f, 0f, 1f);
                tr.localScale = new Vector3(b.From * fade, b.From * 0.6f * fade, b.From * 0.8f * fade);
                continue;
            }
            // Puffs drift on, slowing down as they spread.
            b.Pos += b.Vel * dt;
            b.Vel *= MathF.Max(0f, 1f - 1.8f * dt);
            tr.localPosition = b.Pos;
            float grow = 1f - (1f - k) * (1f - k);
            float sc = b.From + (b.To - b.From) * grow;
            tr.localScale = new Vector3(sc);
            // Fire burns bright and then dies quickly; smoke thins out slowly.
            if (b.Mat != null) b.Mat.color = b.What == Kind.Fire ? FireColor(b, k) : Lerp(b.Start, b.End, b.What == Kind.Flash ? k : k * k);
            var to = camPos - tr.position;
            if (to.LengthSquared() > 1e-6f) tr.rotation = Rot.LookRotation(Vector3.Normalize(to)) * Rot.Euler(90f, 0f, 0f);
        }
        Showing = showing;
        // A blast that is over puts itself away, so showing it again plays it again (cover hit twice).
        if (!loop && showing == 0 && age > 0.5f && bits.TrueForAll(b => age - b.Born >= b.Life)) gameObject.SetActive(false);
    }

    /// <summary>White-hot, then deep orange, then a dark red that fades out.</summary>
    private static Color FireColor(Bit b, float k)
    {
        var mid = new Color(1f, 0.5f, 0.08f, 0.95f);
        return k < 0.35f ? Lerp(b.Start, mid, k / 0.35f) : Lerp(mid, b.End, (k - 0.35f) / 0.65f * ((k - 0.35f) / 0.65f));
    }

    private static Color Lerp(Color a, Color b, float k) => new(
        a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k, a.a + (b.a - a.a) * k);

    /// <summary>A lumpy fireball: a few overlapping soft blobs round the middle, white (tinted by the material).</summary>
    private static Texture BuildFlame()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        uint seed = 11;
        float Rnd() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        var blobs = new (float X, float Y, float R)[8];
        for (int i = 0; i < blobs.Length; i++)
        {
            float a = Rnd() * MathF.Tau, d = i == 0 ? 0f : 0.25f + 0.3f * Rnd();
            blobs[i] = (MathF.Cos(a) * d, MathF.Sin(a) * d, i == 0 ? 0.55f : 0.22f + 0.2f * Rnd());
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = 0f;
                foreach (var bl in blobs)
                {
                    float r = MathF.Sqrt((dx - bl.X) * (dx - bl.X) + (dy - bl.Y) * (dy - bl.Y)) / bl.R;
                    a = MathF.Max(a, Math.Clamp(1.25f - r, 0f, 1f));
                }
                a *= 0.85f + 0.15f * Rnd();
                int i2 = (y * n + x) * 4;
                px[i2] = px[i2 + 1] = px[i2 + 2] = 255;
                px[i2 + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        return new Texture("blast-flame", n, n, px);
    }

    /// <summary>A soft round puff, white, its edge fading out, with a little grain so it reads as smoke.</summary>
    private static Texture BuildPuff()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        uint seed = 7;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                seed = seed * 1664525u + 1013904223u;
                float grain = 0.8f + 0.2f * ((seed >> 8) / 16777216f);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3f - 2f * a) * grain;
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Texture("blast-puff", n, n, px);
    }
}

/// <summary>Keeps a camera's screen shake on until the latest blast that asked for it is over.</summary>
public sealed class ShakeHold : Component
{
    public ScreenShakeFilter? shake;
    public float until;

    public static void For(ScreenShakeFilter shake, float seconds)
    {
        var hold = shake.gameObject.GetComponent<ShakeHold>() ?? shake.gameObject.AddComponent<ShakeHold>();
        hold.shake = shake;
        hold.until = MathF.Max(hold.until, Time.time + seconds);
        hold.enabled = true;
        shake.enabled = true;
    }

    protected override void Update()
    {
        if (Time.time < until) return;
        if (shake != null && !shake.IsDestroyed) shake.enabled = false;
        enabled = false;
    }
}
