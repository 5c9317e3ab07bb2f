using Vorn.Engine.Animation;
using Vorn.Engine.Core;

namespace Vorn.Game.Combat;

/// <summary>The shot animation of the gun model on the hero (a state machine).</summary>
public sealed class animGun : Component
{
    public const string ShootState = "Gun_shoot";
    public Animator? anim;

    protected override void Start() => anim = GetComponent<Animator>();

    /// <summary>Plays the shot from its beginning.</summary>
    public void GunAnimation()
    {
        anim ??= GetComponent<Animator>();
        anim?.Play(ShootState, -1, 0f);
    }
}
