namespace Vorn.Engine.Core;

/// <summary>
/// The component of one kind created last in the running game: a run-scoped slot (two games in
/// one process each keep their own) for the components the game reaches as "the latest one".
/// </summary>
public static class LatestOfKind<T> where T : Component
{
    private sealed class Slot
    {
        public T? Value;
    }

    public static T? Get() => EngineContext.Current.RunState<Slot>().Value;

    public static void Set(T? value) => EngineContext.Current.RunState<Slot>().Value = value;

    /// <summary>Empties the slot when it still holds <paramref name="gone"/>.</summary>
    public static void Forget(T gone)
    {
        var slot = EngineContext.Current.RunState<Slot>();
        if (slot.Value == gone) slot.Value = null;
    }
}
