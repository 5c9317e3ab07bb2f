using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>The gold bars of a level, placed from <see cref="GoldBarTable"/> against the level's route, and their keeper.</summary>
public static partial class LevelKit
{
    public static readonly Material Gold = new("gold", Color.FromHex(0xf2b630)) { specular = 0.9f, emission = new Color(0.16f, 0.11f, 0.02f) };
    public static readonly Material GoldDark = new("gold-dark", Color.FromHex(0xb97d16)) { specular = 0.7f };
    public static readonly Material GoldFlash = new("gold-flash", new Color(1f, 0.93f, 0.55f, 0.8f)) { unlit = true, transparent = true };

    /// <summary>Height of a bar's centre above the ground.</summary>
    public const float BarHeight = 0.9f;
    /// <summary>Radius of a bar's pick-up volume.</summary>
    public const float BarReach = 1.3f;

    /// <summary>
    /// Places every bar of the scene's table along <paramref name="route"/>, with the keeper that
    /// removes the ones collected before. Returns the bars by name.
    /// </summary>
    public static Dictionary<string, GemCounter> BuildGoldBars(LevelParts parts, IReadOnlyList<RoutePoint> route)
    {
        int build = parts.Terrain.gameObject.scene.buildIndex;
        var keeperGo = new GameObject("GoldbarKeeper");
        var keeper = keeperGo.AddComponent<destroyGoldbars>();
        var sound = parts.SoundDirector?.GetComponent<musicSwitcher>();
        var bars = new Dictionary<string, GemCounter>();
        foreach (var spot in GoldBarTable.For(build))
        {
            var xz = GoldBarTable.Place(route, spot);
            var at = new Vector3(xz.X, 0f, xz.Y);
            at.Y = parts.Terrain.GroundY(at) + (spot.Hidden ? 0.35f : BarHeight);
            var bar = spot.Hidden ? HiddenTreasure(spot.Name, at) : GoldBar(spot.Name, at);
            var gem = bar.AddComponent<GemCounter>();
            gem.dontRotate = spot.Hidden;
            gem._DestroyGoldbars = keeper;
            gem.musicSwitcherScript = sound;
            gem.goldbarObj = Flash(bar.transform);
            bars[spot.Name] = gem;
        }
        return bars;
    }

    private static GameObject GoldBar(string name, Vector3 at)
    {
        var go = GameObject.Create(name, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, StartAngle(name)));
        Props.Part(go.transform, "Bar", Primitives.Cube, Gold, Vector3.Zero, new Vector3(1.2f, 0.42f, 0.56f));
        Props.Part(go.transform, "BarTop", Primitives.Cube, Gold, new Vector3(0f, 0.29f, 0f), new Vector3(0.94f, 0.16f, 0.4f));
        Trigger(go);
        return go;
    }

    /// <summary>Hidden treasure: a small stack of bars on a dark base, lying still.</summary>
    private static GameObject HiddenTreasure(string name, Vector3 at)
    {
        var go = GameObject.Create(name, at);
        Props.Part(go.transform, "Base", Primitives.Cube, GoldDark, new Vector3(0f, -0.2f, 0f), new Vector3(1.3f, 0.3f, 0.9f));
        Props.Part(go.transform, "BarA", Primitives.Cube, Gold, new Vector3(-0.28f, 0.08f, 0f), new Vector3(0.5f, 0.26f, 0.8f));
        Props.Part(go.transform, "BarB", Primitives.Cube, Gold, new Vector3(0.28f, 0.08f, 0f), new Vector3(0.5f, 0.26f, 0.8f));
        Props.Part(go.transform, "BarC", Primitives.Cube, Gold, new Vector3(0f, 0.34f, 0f), new Vector3(0.5f, 0.26f, 0.8f), new Vector3(0f, 90f, 0f));
        Trigger(go);
        return go;
    }

    /// <summary>A fixed turn per bar (from its name), so the bars of a row do not all face one way.</summary>
    private static float StartAngle(string name)
    {
        int h = 0;
        foreach (char ch in name) h = h * 31 + ch;
        return (h & 0xff) / 255f * MathF.PI;
    }

    private static void Trigger(GameObject go)
    {
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = BarReach;
    }

    private static GameObject Flash(Transform bar)
    {
        var flash = Props.Part(bar, "GoldFlash", Primitives.Sphere, GoldFlash, Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f));
        flash.SetActive(false);
        return flash;
    }
}
