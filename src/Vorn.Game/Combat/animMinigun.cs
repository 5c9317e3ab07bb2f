using Vorn.Engine.Core;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Combat;

/// <summary>The spin-and-fire, reload and stop animations of the minigun model on the hero.</summary>
public sealed class animMinigun : Component
{
    public Anim? anim;

    protected override void Start() => anim = GetComponent<Anim>();

    public void MinigunAnimation()
    {
        anim ??= GetComponent<Anim>();
        anim?.CrossFade("shot", 0.2f);
    }

    public void MinigunReloadAnimation()
    {
        anim ??= GetComponent<Anim>();
        anim?.CrossFade("reload", 0.2f);
    }

    public void MinigunAnimationStop()
    {
        anim ??= GetComponent<Anim>();
        anim?.Stop();
    }
}
