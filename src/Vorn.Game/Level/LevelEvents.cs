using Vorn.Engine.Core;

namespace Vorn.Game.Level;

/// <summary>
/// What the finish lines of one running game announce: the bot, the monkey driver and the
/// command line listen here. One per game (held by its context), so a listener hears only its own
/// game and nothing outlives it.
/// </summary>
public sealed class LevelEvents
{
    /// <summary>Raised after the hero finishes a level (scene name, time in seconds) or the tutorial (scene name, seconds since it loaded).</summary>
    public event Action<string, float>? Finished;

    /// <summary>The events of the game running on this thread.</summary>
    public static LevelEvents Current => EngineContext.Current.RunState<LevelEvents>();

    public static LevelEvents Of(EngineContext context) => context.RunState<LevelEvents>();

    /// <summary>Raised when the hero dies in a level (scene name), once per death, as the life is taken.</summary>
    public event Action<string>? Died;

    internal void RaiseFinished(string scene, float seconds) => Finished?.Invoke(scene, seconds);

    internal void RaiseDied(string scene) => Died?.Invoke(scene);
}
