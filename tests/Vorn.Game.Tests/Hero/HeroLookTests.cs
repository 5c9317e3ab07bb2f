/*
 * Checks how the hero looks once a level has built him: which parts are drawn with which
 * materials, which weapon is visible, and what his animation clips do to the body. The loadout
 * test seeds a key-value store before the scene loads and inspects the renderers. The clip tests
 * take the animation player from Posed and pass it to At, which forces one clip to one moment and
 * measures a part in the hero's frame, so no game time has to pass between samples.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Tests.Hero;

public class HeroLookTests
{
    [Theory]
    [InlineData(null, "weapon_gun")]
    [InlineData("Weapon_Rifle_Play", "weapon_rifle")]
    [InlineData("Weapon_Howitzer_Play", "weapon_howitzer")]
    public void The_model_has_the_loadout_parts_and_shows_the_stored_weapon(string? key, string shown)
    {
        var store = new MemoryKeyValueStore();
        // Only the presence of the key matters, hence the arbitrary text. It has to be stored
        // before the harness loads the level, and with no key the gun is expected.
        if (key != null) store.SetString(key, "x");
        using var h = new GameHarness("level1", store);
        var model = h.Obj(HeroRig.ModelName);
        Assert.Equal("Character", model.transform.parent!.name);
        foreach (var part in new[] { "vorn_tulow", "vorn_nogaP", "vorn_nogaL", "vorn_helm" })
            Assert.NotNull(Renderer(part).material!.mainTexture); // each part is drawn, in the uniform's texture
        foreach (var arm in new[] { "vorn_rekaP", "vorn_rekaL" })
        {
            var r = Renderer(arm);
            // An arm mesh has two submeshes and needs one material for each, in the same order; a
            // missing entry would leave part of the arm without its material.
            Assert.Equal(2, r.materials.Length);
            Assert.Equal(2, r.mesh!.SubMeshes.Length);
            Assert.Same(Renderer("vorn_tulow").material, r.materials[1]); // the uniform is the second material
        }
        foreach (var w in HeroRig.WeaponNames)
        {
            // Compares every weapon, not just the expected one, so a second weapon left visible
            // fails too. The lookup also has to find inactive objects for this to work.
            Assert.Equal(w == shown, h.Obj(w).activeSelf);
            Assert.NotNull(h.Obj(w).transform.Find("MuzzlePoint"));
        }
        Assert.False(h.Obj("bulletImpactVorn").activeSelf);

        MeshRenderer Renderer(string name)
        {
            // Asserts before returning, so a part that exists but cannot be seen fails with its
            // name instead of a null reference later.
            var r = h.Obj(name).GetComponent<MeshRenderer>();
            Assert.True(r != null && r.enabled && r.mesh != null && r.material != null, $"{name} is not drawn: no enabled renderer with a mesh and a material");
            return r!;
        }
    }

    private static (GameHarness h, Anim player, Transform hero) Posed()
    {
        var h = new GameHarness("level1");
        // A few frames let the scene set up the hero and his clips before they are sampled.
        h.Frames(3);
        return (h, h.Find<animationsVorn>().GetComponent<Anim>()!, h.Obj("Vorn").transform);
    }

    /// <summary>Puts the player on one clip at a time and returns where the named part is, in the hero's frame.</summary>
    private static Vector3 At(GameHarness h, Anim player, Transform hero, string clip, float time, string part) => h.Read(() =>
    {
        // Play comes first so that this clip replaces the previous one; the time is set afterwards
        // to pick the moment.
        player.Play(clip);
        player[clip]!.time = time;
        // Applies the pose at once. Without it the part would still be where the last frame left
        // it.
        player.Sample();
        return hero.InverseTransformPoint(h.Obj(part).transform.position);
    });

    [Fact]
    public void Run_swings_each_leg_against_the_other_and_the_free_arm_against_the_opposite_leg()
    {
        var (h, p, hero) = Posed();
        // The two halves of the cycle mirror each other, so whichever foot leads at 0 has to trail
        // at half the length.
        float half = HeroClips.RunLength / 2f;
        var footR0 = At(h, p, hero, "run", 0f, "vorn_bootP");
        var footL0 = At(h, p, hero, "run", 0f, "vorn_bootL");
        var handL0 = At(h, p, hero, "run", 0f, "vorn_rekaL");
        var footRh = At(h, p, hero, "run", half, "vorn_bootP");
        var footLh = At(h, p, hero, "run", half, "vorn_bootL");
        var handLh = At(h, p, hero, "run", half, "vorn_rekaL");
        Assert.True(footR0.Z > footL0.Z + 0.3f, $"{footR0} {footL0}");
        Assert.True(footLh.Z > footRh.Z + 0.3f, $"{footRh} {footLh}");
        Assert.True(handL0.Z > handLh.Z + 0.2f, $"{handL0} {handLh}"); // left hand forward with the right foot
        // Compares a moment with the feet apart against a quarter of the cycle later, where the
        // hips must be at least 0.03 higher.
        float hips0 = At(h, p, hero, "run", 0f, "Hips").Y, hipsQ = At(h, p, hero, "run", half / 2f, "Hips").Y;
        Assert.True(hipsQ > hips0 + 0.03f); // the bob
        // At each sampled moment the lower of the two boots has to be near ground level, so the
        // run neither floats nor sinks into the floor.
        foreach (var t in new[] { 0f, half / 2f, half })
            Assert.InRange(MathF.Min(At(h, p, hero, "run", t, "vorn_bootP").Y, At(h, p, hero, "run", t, "vorn_bootL").Y), -0.05f, 0.2f);
    }

    [Theory]
    [InlineData("idle", 0f)]
    [InlineData("run", 0.2f)]
    public void The_carried_weapon_points_ahead(string clip, float time)
    {
        var (h, p, hero) = Posed();
        var back = At(h, p, hero, clip, time, "weapon_gun");
        // Relies on the pose the call above left on the model; no frame runs in between, so both
        // points belong to the same moment.
        var muzzle = h.Read(() => hero.InverseTransformPoint(h.Obj("weapon_gun").transform.Find("MuzzlePoint")!.position));
        var dir = Vector3.Normalize(muzzle - back);
        // A Z above 0.9 keeps the barrel within about 26 degrees of straight ahead.
        Assert.True(dir.Z > 0.9f, $"{dir}");
        Assert.InRange(muzzle.Y, 0.7f, 1.4f); // at the hip, not on the ground or overhead
    }

    [Fact]
    public void The_fall_ends_lying_on_the_ground_and_its_start_is_standing()
    {
        var (h, p, hero) = Posed();
        var standing = At(h, p, hero, "hit_ground_vorn", 0f, "vorn_head");
        var lying = At(h, p, hero, "hit_ground_vorn", HeroClips.FallLength, "vorn_head");
        var torso = At(h, p, hero, "hit_ground_vorn", HeroClips.FallLength, "vorn_tulow");
        Assert.InRange(standing.Y, 1.5f, 1.9f);
        Assert.InRange(lying.Y, 0.05f, 0.45f);
        Assert.InRange(torso.Y, 0.05f, 0.4f);
        Assert.True(lying.Z < -1f, $"{lying}"); // fell backwards
        // The hero himself never leaves the ground here, so the boot's height comes from the clip
        // alone.
        var jumpTop = At(h, p, hero, "jump_vorn", 0.4f, "vorn_bootP");
        Assert.True(jumpTop.Y > 0.35f, $"{jumpTop}"); // knees tucked at the top
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("run")]
    [InlineData("jump_vorn")]
    public void Every_clip_that_plays_alone_stands_the_model_back_up_after_the_fall(string clip)
    {
        var (h, p, hero) = Posed();
        var model = p.transform;
        // Called only for its effect on the pose; the returned position is not needed.
        At(h, p, hero, "hit_ground_vorn", HeroClips.FallLength, "vorn_head");
        // Shows that the fall tips the model's own root. A following clip that left the root alone
        // would play lying down, so each of them has to bring rotation and position back to zero.
        Assert.True(h.Read(() => Vorn.Engine.Mathx.Rot.Angle(model.localRotation, Quaternion.Identity)) > 80f);
        At(h, p, hero, clip, 0.1f, "vorn_head");
        Assert.Equal(0f, h.Read(() => Vorn.Engine.Mathx.Rot.Angle(model.localRotation, Quaternion.Identity)), 0.5f);
        Assert.Equal(0f, h.Read(() => model.localPosition.Length()), 0.01f);
    }
}
