using Vorn.Engine.Core;

namespace Vorn.Game.Services;

/// <summary>
/// The analytics front: events are recorded only while the backend is ready. Until the real
/// backend exists the events go into an in-memory list per running game, so each game (and
/// each test) sees only its own.
/// </summary>
public static class Analytics
{
    private sealed class State
    {
        public bool Ready;
        public readonly List<string> Events = new();
    }

    private static State S => EngineContext.Current.RunState<State>();

    /// <summary>The backend is initialised; events are logged only while this is set.</summary>
    public static bool isBackendInit
    {
        get => S.Ready;
        set => S.Ready = value;
    }

    /// <summary>The events logged so far, oldest first.</summary>
    public static IReadOnlyList<string> Events => S.Events;

    public static void Log(string name)
    {
        var s = S;
        if (s.Ready) s.Events.Add(name);
    }
}
