using Vorn.Engine.Core;

namespace Vorn.Game.Hero;

/// <summary>Keeps the menu's enemy figure in its aiming pose: after the clips playing now, it cross-fades to "idleStandAiming".</summary>
public sealed class animEnemyMenu : Component
{
    public const string AimClip = "idleStandAiming";
    public Engine.Animation.Animation? animEnemyMenu2;

    protected override void Start()
    {
        animEnemyMenu2 ??= GetComponent<Engine.Animation.Animation>();
        animEnemyMenu2?.CrossFadeQueued(AimClip, 0.3f);
    }
}
