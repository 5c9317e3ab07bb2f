namespace Vorn.Game.Combat;

/// <summary>The PirateBoss's bar (the same pictures as the Pirate's).</summary>
public sealed class GUI_healthbar_pirateboss : EnemyHealthbar
{
    protected override IReadOnlyDictionary<int, BarStep>[] Tables => GUI_healthbar_pirate.PirateTables;

    public void TurnOnPirateBossHealthbar() => TurnOn();
    public void TurnOffPirateBossHealthbar() => TurnOff();
    public void Healthbar_PirateBoss(int hitEnemyNumber) => UpdateBar(hitEnemyNumber);
}
