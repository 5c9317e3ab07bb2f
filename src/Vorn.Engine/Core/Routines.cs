namespace Vorn.Engine.Core;

/// <summary>
/// Ready-made sequences that cost nothing to start once warm: the routine objects are kept in a
/// pool of this thread's and go back to it when their sequence ends. For code that starts the same
/// short sequence very often (every frame, every volley).
/// </summary>
public static class Routines
{
    [ThreadStatic] private static Stack<StepRoutine>? stepPool;
    [ThreadStatic] private static Stack<TimedRoutine>? timedPool;

    /// <summary>
    /// A sequence written as a step function: <paramref name="step"/> is called for each step with
    /// the routine's own <see cref="StepState"/> (<see cref="StepState.At"/> is 0 the first time).
    /// It returns true with the wait before the next call, or false when the sequence ends. Keep
    /// the delegates in fields (a new one allocates); everything per run lives in the state, so one
    /// delegate can drive several runs side by side. <paramref name="cutShort"/> runs when the
    /// sequence is stopped, its object goes away or a step throws before the sequence ended (what a
    /// <c>finally</c> would do). <paramref name="name"/> names it in error reports.
    /// </summary>
    public static IEnumerator<Wait> Steps(string name, Stepper step, float value = 0f, object? target = null, StepCutShort? cutShort = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(step);
        var pool = stepPool ??= NewPool<StepRoutine>();
        var r = pool.Count > 0 ? pool.Pop() : new StepRoutine();
        r.Name = name;
        r.Step = step;
        r.CutShort = cutShort;
        r.State = new StepState { Value = value, Target = target };
        r.Started = false;
        r.Ended = false;
        return r;
    }

    /// <summary>A step routine: state kept between calls to its step function.</summary>
    internal sealed class StepRoutine : IEnumerator<Wait>
    {
        public string Name = "";
        public Stepper? Step;
        public StepCutShort? CutShort;
        public StepState State;
        public bool Started;
        public bool Ended;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (Ended || Step == null) return false;
            Started = true;
            bool more = Step(ref State, out var wait);
            Current = wait;
            if (!more) Ended = true;
            return more;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (Step == null) return; // already back in the pool
            var cut = Started && !Ended ? CutShort : null;
            Ended = true;
            Step = null;
            CutShort = null;
            try
            {
                cut?.Invoke(ref State);
            }
            finally
            {
                State = default;
                (stepPool ??= NewPool<StepRoutine>()).Push(this);
            }
        }
    }

    /// <summary>
    /// Makes this thread's pools now (a scene build calls it), so that the first sequence of a
    /// level in play does not make them.
    /// </summary>
    public static void Prepare()
    {
        stepPool ??= NewPool<StepRoutine>();
        timedPool ??= NewPool<TimedRoutine>();
    }

    /// <summary>Routine objects made with a thread's pool, so that the first busy fight finds them ready.</summary>
    private const int Prepared = 64;

    private static Stack<T> NewPool<T>() where T : new()
    {
        var pool = new Stack<T>(Prepared);
        for (int i = 0; i < Prepared; i++) pool.Push(new T());
        return pool;
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled time, then calls <paramref name="then"/> once (keep the delegate in a field: a new one allocates).</summary>
    public static IEnumerator<Wait> After(float seconds, Action then)
    {
        ArgumentNullException.ThrowIfNull(then);
        return Take(null, null, seconds, then);
    }

    /// <summary>What <see cref="Timed"/>'s start gives to end the sequence there, without waiting or finishing.</summary>
    public const float Stop = -1f;

    /// <summary>
    /// The sequence of "set things going, wait, finish": <paramref name="start"/> runs at once (as
    /// a sequence's first step does) and gives the seconds of scaled time to wait, or
    /// <see cref="Stop"/> to end there; <paramref name="finish"/> then runs once. Stopped before the
    /// wait is over, it finishes nothing. Keep both delegates in fields (a new one allocates);
    /// <paramref name="name"/> names it in error reports.
    /// </summary>
    public static IEnumerator<Wait> Timed(string name, Func<float> start, Action? finish = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(start);
        return Take(name, start, 0f, finish);
    }

    private static TimedRoutine Take(string? name, Func<float>? start, float seconds, Action? finish)
    {
        var pool = timedPool ??= NewPool<TimedRoutine>();
        var r = pool.Count > 0 ? pool.Pop() : new TimedRoutine();
        r.Name = name;
        r.Start = start;
        r.Seconds = seconds;
        r.Finish = finish;
        r.Step = 0;
        r.Pooled = false;
        return r;
    }

    /// <summary>
    /// A start, a wait, a finish (<see cref="Timed"/>), or a fixed wait and a finish
    /// (<see cref="After"/>, named after the method it calls so error reports say which failed).
    /// </summary>
    internal sealed class TimedRoutine : IEnumerator<Wait>
    {
        public string? Name;
        public Func<float>? Start;
        public float Seconds;
        public Action? Finish;
        public int Step;
        public bool Pooled = true;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 2;
                    float seconds = Seconds;
                    if (Start != null && (seconds = Start()) < 0f) return false;
                    Step = 1;
                    Current = Wait.Seconds(seconds);
                    return true;
                case 1:
                    Step = 2;
                    Finish?.Invoke();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Step = 0;

        public void Dispose()
        {
            if (Pooled) return; // already back in the pool
            Pooled = true;
            Start = null;
            Finish = null;
            Step = 2;
            (timedPool ??= NewPool<TimedRoutine>()).Push(this);
        }
    }
}

/// <summary>What a step routine keeps between its steps (see <see cref="Routines.Steps"/>).</summary>
public struct StepState
{
    /// <summary>Where the routine goes on: 0 on the first call; the step function sets it.</summary>
    public int At;
    /// <summary>A counter for loops.</summary>
    public int Count;
    /// <summary>The number the routine was started with.</summary>
    public float Value;
    /// <summary>A number for the routine's own use (a clock, a progress).</summary>
    public float T;
    /// <summary>The object the routine was started with.</summary>
    public object? Target;
}

/// <summary>One step of a step routine: true with the wait before the next step, false at the end.</summary>
public delegate bool Stepper(ref StepState state, out Wait wait);

/// <summary>Runs when a step routine is put away before it ended.</summary>
public delegate void StepCutShort(ref StepState state);
