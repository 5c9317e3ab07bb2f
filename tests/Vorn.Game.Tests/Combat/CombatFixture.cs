/*
 * Boots a one-scene world on the headless host for a combat test to drive. The constructor fills
 * the store, boots the scene and steps a frame; while the scene loads, Build lays the ground,
 * shell, hero and movement buttons, then runs the test's placement callback to fill Rigs. Tests
 * advance the game with Frames, Seconds, Until and TapBody, and reach game objects through Do,
 * which enters the engine context around the call.
 */
using Vorn.Engine.Hosting;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

/// <summary>Records the hit messages the hero receives, with the game time of each.</summary>
public sealed class HeroHitProbe : Component
{
    /// <summary>
    /// Public so that an allocation test can raise each Capacity before measuring; otherwise a list
    /// growing here would be charged to the game.
    /// </summary>
    public readonly List<float> Hits = new(), Melee = new(), Boss = new();
    public void Vorn_Hit() => Hits.Add(Time.time);
    public void Vorn_Hit_Melee() => Melee.Add(Time.time);
    public void Vorn_Hit_Boss() => Boss.Add(Time.time);
}

/// <summary>
/// A flat field with the hero at (64, 30) facing north and enemies placed by the test, on the
/// headless host with an in-memory store and scripted touches.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public const float Ground = 2f;
    public static readonly Vector3 HeroAt = new(64f, Ground, 30f);

    /// <summary>
    /// The store is filled before the context is created. The callback runs after the weapon key is
    /// written, so it can override it, and a null weaponKey writes no key.
    /// </summary>
    public CombatFixture(Func<LevelParts, IEnumerable<EnemyRig>> place, string? weaponKey = StoredKeys.WeaponGunPlay, Action<IKeyValueStore>? store = null)
    {
        Store = new MemoryKeyValueStore();
        if (weaponKey != null) Store.SetString(weaponKey, "w");
        store?.Invoke(Store);
        var scenes = new[] { new SceneDefinition(0, "combat_flat", s => Build(s, place)) };
        Context = new EngineContext(Store, scenes, new EngineOptions { Seed = 3 });
        Input = new ScriptedInput();
        Context.Input.Source = Input;
        Host = new HeadlessHost(Context);
        Host.Boot("combat_flat");
        Host.Step(1);
        // Must follow the boot and the first frame, because Parts stays null until Build assigns
        // it.
        Probe = Do(() => Parts.Hero!.AddComponent<HeroHitProbe>());
    }

    public IKeyValueStore Store { get; }
    public EngineContext Context { get; }
    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; }
    public HeroHitProbe Probe { get; }
    public LevelParts Parts { get; private set; } = null!;
    public List<EnemyRig> Rigs { get; } = new();
    /// <summary>
    /// Throws when the placement callback returned no enemies, so such tests must leave it alone.
    /// </summary>
    public EnemyRig Rig => Rigs[0];

    private IEnumerable<float> Build(Scene scene, Func<LevelParts, IEnumerable<EnemyRig>> place)
    {
        LevelKit.Sky(scene, Color.White, Color.White, Color.White, 100f, 300f);
        var terrain = LevelKit.BuildTerrain(128f, (_, _) => Ground);
        var parts = new LevelParts { Terrain = terrain };
        LevelKit.BuildShell(parts);
        LevelKit.BuildHero(parts, HeroAt, 0f);
        LevelKit.BuildMovementButtons(parts);
        Parts = parts;
        Rigs.AddRange(place(parts));
        yield return 1f;
    }

    /// <summary>
    /// The hero faces +Z, so Ahead(4, -2) is (62, 2, 34), and a negative distance lies behind him.
    /// </summary>
    public static Vector3 Ahead(float distance, float side = 0f) => HeroAt + new Vector3(side, 0, distance);

    public void Frames(int n = 1) => Host.Step(n);
    public void Seconds(float s) => Host.StepSeconds(s);
    public bool Until(Func<bool> c, int maxFrames = 3000) => Host.StepUntil(c, maxFrames);
    public T Do<T>(Func<T> f) { using (Context.Enter()) return f(); }
    public void Do(Action a) { using (Context.Enter()) a(); }
    public float Now => Do(() => Time.time);

    /// <summary>A real tap on the screen point where the enemy's body is drawn.</summary>
    public void TapBody(EnemyRig r, int framesAfter = 1)
    {
        var p = Do(() =>
        {
            var c = r.TapTarget.GetComponent<Vorn.Engine.Physics.CapsuleCollider>()!;
            var w = r.TapTarget.transform.TransformPoint(c.center);
            // Z is the depth in front of the camera; a point behind it would still give an X and
            // Y, but meaningless ones.
            var s = Camera.main!.WorldToScreenPoint(w);
            Assert.True(s.Z > 0f, "enemy is behind the camera");
            return new Vector2(s.X, s.Y);
        });
        int id = Input.Down(p);
        // The finger stays down for one frame. With framesAfter at 0 the method returns before any
        // frame has run after the release.
        Frames(1);
        Input.Up(id);
        Frames(framesAfter);
    }

    public void Dispose() => Store.Dispose();
}
