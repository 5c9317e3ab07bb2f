using Vorn.Engine.Core;

namespace Vorn.Game.Combat;

/// <summary>The Boss's bar; once it has faded it switches the finale on.</summary>
public sealed class GUI_healthbar_boss : EnemyHealthbar
{
    private static readonly IReadOnlyDictionary<int, BarStep>[] tables =
    {
        Table((1, 2, 1, 0), (3, 4, 2, 0), (5, 6, 3, 0), (15, 17, 4, 0), (19, 20, 5, 0), (24, 24, 6, 1f)),
        Table((1, 1, 2, 0), (2, 2, 3, 0), (6, 6, 4, 0), (8, 9, 5, 0), (12, 12, 6, 1f)),
        Table((1, 1, 1, 0), (2, 2, 2, 0), (3, 3, 3, 0), (6, 6, 4, 0), (7, 7, 5, 0), (8, 8, 6, 1f)),
        Table((1, 1, 2, 0), (2, 2, 6, 1f)),
        Table((1, 1, 1, 0), (2, 2, 3, 0), (3, 3, 4, 0), (4, 4, 6, 1f)),
    };

    /// <summary>The finale component, switched on when the bar has faded.</summary>
    public Component? _finalScene;

    protected override IReadOnlyDictionary<int, BarStep>[] Tables => tables;
    protected override void OnFadedOut()
    {
        if (_finalScene != null) _finalScene.enabled = true;
    }

    public void TurnOnBossHealthbar() => TurnOn();
    public void TurnOffBossHealthbar() => TurnOff();
    public void Healthbar_Boss(int hitEnemyNumber) => UpdateBar(hitEnemyNumber);
}
