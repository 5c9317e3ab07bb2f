/*
 * Feeds the Pirate's five step tables to the EnemyHealthbar base and forwards the bar's on, off
 * and hit calls to it. In each table the hit ranges run without a gap from 1 to the killing shot,
 * so the gun's ends at 12.
 */
namespace Vorn.Game.Combat;

/// <summary>The Pirate's bar.</summary>
public sealed class GUI_healthbar_pirate : EnemyHealthbar
{
    /// <summary>Shared with the PirateBoss, whose bar steps the same way.</summary>
    internal static readonly IReadOnlyDictionary<int, BarStep>[] PirateTables =
    {
        Table((1, 2, 1, 0), (3, 4, 2, 0), (5, 6, 3, 0), (7, 8, 4, 0), (9, 11, 5, 0), (12, 12, 6, 1f)),
        Table((1, 1, 2, 0), (2, 2, 3, 0), (3, 3, 4, 0), (4, 5, 5, 0), (6, 6, 6, 1f)),
        Table((1, 1, 3, 0), (2, 2, 4, 0), (3, 3, 5, 0), (4, 4, 6, 1f)),
        Table((1, 1, 6, 0.3f)),
        Table((1, 1, 6, 1f)),
    };

    protected override IReadOnlyDictionary<int, BarStep>[] Tables => PirateTables;

    public void TurnOnPirateHealthbar() => TurnOn();
    public void TurnOffPirateHealthbar() => TurnOff();
    public void Healthbar_Pirate(int hitEnemyNumber) => UpdateBar(hitEnemyNumber);
}
