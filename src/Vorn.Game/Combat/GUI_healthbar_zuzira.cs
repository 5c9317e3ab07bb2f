namespace Vorn.Game.Combat;

/// <summary>The Zuzira's bar. With the gun, the fade on the killing hit starts only while this holder is active.</summary>
public sealed class GUI_healthbar_zuzira : EnemyHealthbar
{
    private static readonly IReadOnlyDictionary<int, BarStep>[] tables =
    {
        Table((1, 1, 1, 0), (2, 2, 4, 0), (3, 3, 6, 1f)),
        Table((1, 1, 2, 0), (2, 2, 6, 1f)),
        Table((1, 1, 6, 1f)),
        Table((1, 1, 6, 0.3f)),
        Table((1, 1, 6, 1f)),
    };

    protected override IReadOnlyDictionary<int, BarStep>[] Tables => tables;
    protected override bool MayFade(int weapon) => weapon != 0 || gameObject.activeInHierarchy;

    public void TurnOnZuziraHealthbar() => TurnOn();
    public void TurnOffZuziraHealthbar() => TurnOff();
    public void Healthbar_Zuzira(int hitEnemyNumber) => UpdateBar(hitEnemyNumber);
}
