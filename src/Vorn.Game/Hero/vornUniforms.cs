using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Shell;

namespace Vorn.Game.Hero;

/// <summary>Puts the worn camouflage (first stored worn key; the default when none) on the hero's six body parts.</summary>
public sealed class vornUniforms : Component
{
    public MeshRenderer? vorn_tulow, vorn_rekaP, vorn_rekaL, vorn_nogaP, vorn_nogaL, vorn_helm;
    public Texture? uniformTexture_default, helmTexture_default;
    public Texture? uniformTexture_green, helmTexture_green;
    public Texture? uniformTexture_city, helmTexture_city;
    public Texture? uniformTexture_desert, helmTexture_desert;
    public Texture? uniformTexture_pink, helmTexture_pink;

    /// <summary>The camouflage put on (default 0, green, city, desert, pink).</summary>
    public int worn;

    /// <summary>Gives the component the game's generated camouflage textures.</summary>
    /// <remarks>
    /// Each pair is generated when it is first worn, not all five up front: a level's first frame
    /// waits only for the uniform the hero has on.
    /// </remarks>
    public static void UseCatalogueTextures(vornUniforms u) => u.fromCatalogue = true;

    private bool fromCatalogue;

    private void TakeFromCatalogue(int camo)
    {
        switch (camo)
        {
            case 1: uniformTexture_green ??= Content.Textures.CamoGreen; helmTexture_green ??= Content.Textures.HelmetGreen; break;
            case 2: uniformTexture_city ??= Content.Textures.CamoCity; helmTexture_city ??= Content.Textures.HelmetCity; break;
            case 3: uniformTexture_desert ??= Content.Textures.CamoDesert; helmTexture_desert ??= Content.Textures.HelmetDesert; break;
            case 4: uniformTexture_pink ??= Content.Textures.CamoPink; helmTexture_pink ??= Content.Textures.HelmetPink; break;
            default: uniformTexture_default ??= Content.Textures.CamoDefault; helmTexture_default ??= Content.Textures.HelmetDefault; break;
        }
    }

    protected override void Start() => Apply();

    /// <summary>Dresses the hero from the stored keys.</summary>
    public void Apply()
    {
        worn = Math.Max(0, GUIscript2.WornUniform());
        if (fromCatalogue) TakeFromCatalogue(worn);
        var (uniform, helm) = worn switch
        {
            1 => (uniformTexture_green, helmTexture_green),
            2 => (uniformTexture_city, helmTexture_city),
            3 => (uniformTexture_desert, helmTexture_desert),
            4 => (uniformTexture_pink, helmTexture_pink),
            _ => (uniformTexture_default, helmTexture_default),
        };
        Set(vorn_tulow, 0, uniform);
        Set(vorn_rekaL, 1, uniform);
        Set(vorn_rekaP, 1, uniform);
        Set(vorn_nogaL, 0, uniform);
        Set(vorn_nogaP, 0, uniform);
        Set(vorn_helm, 0, helm);
    }

    private static void Set(MeshRenderer? r, int material, Texture? tex)
    {
        if (r == null || tex == null || material >= r.materials.Length) return;
        r.materials[material].mainTexture = tex;
    }
}
