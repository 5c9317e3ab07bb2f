using Vorn.Engine.Core;
using Anim = Vorn.Engine.Animation.Animation;

namespace Vorn.Game.Combat;

/// <summary>The shot animation of the shotgun model on the hero (a clip player).</summary>
public sealed class animShotgun : Component
{
    public Anim? anim;

    protected override void Start() => anim = GetComponent<Anim>();

    public void ShotgunAnimation()
    {
        anim ??= GetComponent<Anim>();
        anim?.CrossFade("shot", 0.2f);
    }
}
