using Vorn.Engine.Audio;
using Vorn.Engine.Core;

namespace Vorn.Game.Hero;

/// <summary>The click, purchase and plop sounds of the menus, each played once on this object's source.</summary>
public sealed class menuSounds : Component
{
    public AudioSource? audioSourceMenu;
    public AudioClip? button_tick;
    public AudioClip? button_purchased;
    public AudioClip? button_plop;

    /// <summary>Gives the component the game's generated clips.</summary>
    public static void UseCatalogueClips(menuSounds m)
    {
        m.button_tick = Content.Sounds.UiTick;
        m.button_purchased = Content.Sounds.Purchase;
        m.button_plop = Content.Sounds.Plop;
    }

    protected override void Start() => audioSourceMenu = GetComponent<AudioSource>();

    private void PlayOnce(AudioClip? clip)
    {
        audioSourceMenu ??= GetComponent<AudioSource>();
        audioSourceMenu?.PlayOneShot(clip);
    }

    public void Audio_Button_Tick() => PlayOnce(button_tick);
    public void Audio_Purchased() => PlayOnce(button_purchased);
    public void Audio_Plop() => PlayOnce(button_plop);
}
