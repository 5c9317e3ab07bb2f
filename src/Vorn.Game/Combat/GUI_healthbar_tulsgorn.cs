/*
 * Gives the EnemyHealthbar base the Tulsgorn's step tables and forwards the bar's on, off and hit
 * calls to it.
 */
namespace Vorn.Game.Combat;

/// <summary>The Tulsgorn's bar.</summary>
public sealed class GUI_healthbar_tulsgorn : EnemyHealthbar
{
    /// <summary>
    /// Each table must end at the killing shot: gun threshold 4 in ShootEnemy means five wounds, so
    /// six.
    /// </summary>
    private static readonly IReadOnlyDictionary<int, BarStep>[] tables =
    {
        Table((1, 1, 1, 0), (2, 2, 2, 0), (3, 3, 3, 0), (4, 4, 4, 0), (5, 5, 5, 0), (6, 6, 6, 1f)),
        Table((1, 1, 2, 0), (2, 2, 4, 0), (3, 3, 6, 1f)),
        Table((1, 1, 2, 0), (2, 2, 6, 1f)),
        Table((1, 1, 6, 0.3f)),
        Table((1, 1, 6, 1f)),
    };

    protected override IReadOnlyDictionary<int, BarStep>[] Tables => tables;

    public void TurnOnTulsgornHealthbar() => TurnOn();
    public void TurnOffTulsgornHealthbar() => TurnOff();
    public void Healthbar_Tulsgorn(int hitEnemyNumber) => UpdateBar(hitEnemyNumber);
}
