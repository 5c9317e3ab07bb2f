namespace Vorn.Engine.Core;

/// <summary>
/// Ready-made sequences that cost nothing to start once warm: the routine objects are kept in a
/// pool of this thread's and go back to it when their sequence ends. For code that starts the same
/// short sequence very often (every frame, every volley).
/// </summary>
public static class Routines
{
    [ThreadStatic] private static Stack<AfterRoutine>? afterPool;

    /// <summary>Waits <paramref name="seconds"/> of scaled time, then calls <paramref name="then"/> once (keep the delegate in a field: a new one allocates).</summary>
    public static IEnumerator<Wait> After(float seconds, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        var pool = afterPool ??= new Stack<AfterRoutine>();
        var r = pool.Count > 0 ? pool.Pop() : new AfterRoutine();
        r.Seconds = seconds;
        r.Then = then;
        r.Step = 0;
        return r;
    }

    /// <summary>Named after the method it calls, so error reports say which sequence failed.</summary>
    internal sealed class AfterRoutine : IEnumerator<Wait>
    {
        public float Seconds;
        public Action? Then;
        public int Step;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Wait.Seconds(Seconds);
                    return true;
                case 1:
                    Step = 2;
                    Then!();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Step = 0;

        public void Dispose()
        {
            if (Then == null) return; // already back in the pool
            Then = null;
            Step = 2;
            (afterPool ??= new Stack<AfterRoutine>()).Push(this);
        }
    }
}
