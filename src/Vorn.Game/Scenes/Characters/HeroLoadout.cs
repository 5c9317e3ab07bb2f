using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>Dresses a built hero from the store: the weapon in play, the worn uniform, the character model and speed, a screen that stays on.</summary>
public static class HeroLoadout
{
    /// <summary>The six body parts that carry the uniform.</summary>
    public static readonly string[] UniformParts = { "vorn_tulow", "vorn_rekaP", "vorn_rekaL", "vorn_nogaP", "vorn_nogaL", "vorn_helm" };

    public static (instWeapon Weapon, vornUniforms Uniforms) Attach(HeroRig.Parts look, GameObject host, GUIscript2? gui, CameraRelativeControl? speed)
    {
        var w = host.AddComponent<instWeapon>();
        w._GUIscript2_ = gui;
        w.weapon_gun = look.Weapons[0];
        w.weapon_rifle = look.Weapons[1];
        w.weapon_shotgun = look.Weapons[2];
        w.weapon_minigun = look.Weapons[3];
        w.weapon_howitzer = look.Weapons[4];

        var u = host.AddComponent<vornUniforms>();
        vornUniforms.UseCatalogueTextures(u);
        MeshRenderer? R(string name) => look.Model.transform.FindDeep(name)?.gameObject.GetComponent<MeshRenderer>();
        u.vorn_tulow = R("vorn_tulow");
        u.vorn_rekaP = R("vorn_rekaP");
        u.vorn_rekaL = R("vorn_rekaL");
        u.vorn_nogaP = R("vorn_nogaP");
        u.vorn_nogaL = R("vorn_nogaL");
        u.vorn_helm = R("vorn_helm");

        var c = host.AddComponent<instCharacter>();
        c.speedScript = speed;
        c.vorn_character = look.Model;
        host.AddComponent<neverSleep>();
        return (w, u);
    }
}
