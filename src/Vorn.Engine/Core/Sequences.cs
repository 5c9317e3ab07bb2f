namespace Vorn.Engine.Core;

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Until, Sequence }

/// <summary>What a timed step sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly Func<bool>? Condition;
    internal readonly Sequence Other;

    private Wait(WaitKind kind, float amount = 0f, Func<bool>? condition = null, Sequence other = default)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Other = other;
    }

    /// <summary>Seconds of scaled game time (stands still at time scale 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Seconds of unscaled time (runs on behind a time scale of 0).</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);
    public static Wait FixedStep => new(WaitKind.FixedStep);
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);
    public static Wait While(Func<bool> condition) => new(WaitKind.Until, 0f, () => !condition());
    /// <summary>Until another sequence has ended.</summary>
    public static Wait For(Sequence other) => new(WaitKind.Sequence, 0f, null, other);
}

/// <summary>
/// A handle to a timed step sequence, as <see cref="Component.StartCoroutine"/> returns it. The
/// engine reuses the state behind a sequence once it has ended, so a handle kept after that only
/// ever reads as done, and stopping it stops nothing else.
/// </summary>
public readonly struct Sequence
{
    private readonly SequenceRun? run;
    private readonly int generation;

    internal Sequence(SequenceRun run)
    {
        this.run = run;
        generation = run.Generation;
    }

    private SequenceRun? Live => run != null && run.Generation == generation && !run.IsDone ? run : null;

    /// <summary>The sequence has returned, was stopped or its object went away.</summary>
    public bool IsDone => Live == null;

    /// <summary>The component that runs it, while it runs.</summary>
    public Component? Owner => Live?.Owner;

    internal void Stop(Component by)
    {
        if (Live is { } r && r.Owner == by) r.Finish();
    }
}

/// <summary>The state of one running sequence; reused for another sequence once it has ended.</summary>
internal sealed class SequenceRun
{
    public Component Owner = null!;
    public IEnumerator<Wait> Routine = null!;
    public int Generation;
    public WaitKind Kind;
    public double ResumeAt;
    public Func<bool>? Condition;
    public Sequence Other;
    public int ScheduledFrame;
    public bool IsDone;

    public void Begin(Component owner, IEnumerator<Wait> routine)
    {
        Generation++;
        Owner = owner;
        Routine = routine;
        IsDone = false;
        Condition = null;
        Other = default;
    }

    public void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Routine.Dispose();
    }

    /// <summary>The sequence's name for error reports: the method that made it ("FireCycle").</summary>
    public string Name => NameOf(Routine);

    internal static string NameOf(object routine)
    {
        if (routine is Routines.TimedRoutine timed)
            return timed.Name ?? (timed.Finish is { } then ? "After(" + then.Method.Name + ")" : "After");
        if (routine is Routines.StepRoutine step) return step.Name;
        // A compiler-made sequence is a nested type named "<Method>d__N".
        string n = routine.GetType().Name;
        if (n.Length > 1 && n[0] == '<')
        {
            int end = n.IndexOf('>', StringComparison.Ordinal);
            if (end > 1) return n.Substring(1, end - 1);
        }
        return n;
    }
}

/// <summary>
/// Runs a scene's timed step sequences, timed calls by name and delayed destroys. Every list is
/// walked by index and compacted afterwards, so nothing allocates per frame.
/// </summary>
public sealed class Scheduler
{
    private readonly TimeState time;
    private readonly EngineContext context;
    /// <summary>Sequence states made with the scheduler: a busy fight's dozens of concurrent sequences find them ready.</summary>
    private const int Prepared = 64;
    private readonly List<SequenceRun> waiting = new(Prepared);
    private readonly List<SequenceRun> endOfFrame = new(Prepared / 4);
    private readonly List<SequenceRun> fixedStep = new(Prepared / 4);
    private readonly Stack<SequenceRun> free = new(Prepared);
    private readonly List<TimedCall> calls = new();
    private readonly List<DelayedDestroy> destroys = new(Prepared / 4);
    private readonly Predicate<DelayedDestroy> destroyDue;

    internal Scheduler(EngineContext context)
    {
        this.context = context;
        time = context.Time;
        destroyDue = x => TimeState.Reached(time.GameTime, x.DueAt);
        for (int i = 0; i < Prepared; i++) free.Push(new SequenceRun());
    }

    private sealed class TimedCall
    {
        public required Component Target;
        public required string Method;
        public double DueAt;
        public double Repeat;
        public bool Cancelled;
    }

    private readonly record struct DelayedDestroy(object Target, double DueAt);

    /// <summary>Starts a sequence: its first step runs now.</summary>
    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var run = free.Count > 0 ? free.Pop() : new SequenceRun();
        run.Begin(owner, routine);
        var handle = new Sequence(run);
        Advance(run);
        return handle;
    }

    /// <summary>An ended sequence that is in no list goes back to the pool.</summary>
    private void Release(SequenceRun run)
    {
        run.Finish();
        run.Owner = null!;
        run.Routine = null!;
        run.Condition = null;
        run.Other = default;
        free.Push(run);
    }

    /// <summary>Removes the empty and ended entries of a list, returning the ended sequences to the pool.</summary>
    private void Compact(List<SequenceRun> list)
    {
        int keep = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s == null) continue;
            if (s.IsDone) { Release(s); continue; }
            list[keep++] = s;
        }
        list.RemoveRange(keep, list.Count - keep);
    }

    /// <summary>Runs the next step and files the sequence under what it waits for (it is in no list while this runs).</summary>
    private void Advance(SequenceRun seq)
    {
        if (seq.IsDone) { Release(seq); return; }
        var owner = seq.Owner;
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) { Release(seq); return; }
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // A faulty step ends its sequence (it cannot be resumed) and is reported like a
            // faulty frame hook: the rest of the frame goes on.
            string where = "sequence " + seq.Name;
            Release(seq);
            context.ReportError(e, owner, where);
            return;
        }
        if (!more || seq.IsDone) { Release(seq); return; }
        var w = seq.Routine.Current;
        seq.Kind = w.Kind;
        seq.Condition = w.Condition;
        seq.Other = w.Other;
        seq.ScheduledFrame = time.FrameCount;
        seq.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => time.Now + w.Amount,
            WaitKind.RealSeconds => time.UnscaledTime + w.Amount,
            _ => 0.0,
        };
        switch (w.Kind)
        {
            case WaitKind.EndOfFrame: endOfFrame.Add(seq); break;
            case WaitKind.FixedStep: fixedStep.Add(seq); break;
            default: waiting.Add(seq); break;
        }
    }

    private bool Ready(SequenceRun s)
    {
        if (s.ScheduledFrame >= time.FrameCount) return false;
        return s.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => TimeState.Reached(time.GameTime, s.ResumeAt),
            WaitKind.RealSeconds => TimeState.Reached(time.UnscaledTime, s.ResumeAt),
            WaitKind.Until => Holds(s),
            WaitKind.Sequence => s.Other.IsDone,
            _ => true,
        };
    }

    // A condition that throws is the sequence's fault: it ends like a faulty step.
    private bool Holds(SequenceRun s)
    {
        try
        {
            return s.Condition!();
        }
        catch (Exception e)
        {
            s.Finish();
            context.ReportError(e, s.Owner, "sequence " + s.Name);
            return false;
        }
    }

    /// <summary>Frame step 4: sequences waiting for a frame, for seconds or a condition; timed calls; delayed destroys.</summary>
    internal void RunFrame()
    {
        int n = waiting.Count;
        for (int i = 0; i < n; i++)
        {
            var s = waiting[i];
            if (s == null || s.IsDone || !Ready(s)) continue;
            waiting[i] = null!;
            Advance(s);
        }
        Compact(waiting);

        int m = calls.Count;
        for (int i = 0; i < m; i++)
        {
            var c = calls[i];
            if (c.Cancelled || !TimeState.Reached(time.GameTime, c.DueAt)) continue;
            if (c.Target.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Repeat > 0) c.DueAt += c.Repeat; else c.Cancelled = true;
            try
            {
                Messages.Invoke(c.Target, c.Method, null);
            }
            catch (Exception e)
            {
                // Reported like a faulty frame hook; a repeating call keeps its schedule.
                context.ReportError(e, c.Target, "timed call " + c.Method);
            }
        }
        calls.RemoveAll(static c => c.Cancelled);

        int d = destroys.Count;
        bool any = false;
        for (int i = 0; i < d; i++)
        {
            var x = destroys[i];
            if (!TimeState.Reached(time.GameTime, x.DueAt)) continue;
            any = true;
            if (x.Target is GameObject go) GameObject.Destroy(go);
            else if (x.Target is Component comp) GameObject.Destroy(comp);
        }
        if (any) destroys.RemoveAll(destroyDue);
    }

    /// <summary>
    /// The scene's world was held for <paramref name="seconds"/> of real time: its waits on real
    /// time are due that much later, so a held wait ends as far from its start as it would have.
    /// (Waits on game time need nothing: no game time passes while the world is held.)
    /// </summary>
    internal void PostponeRealTime(double seconds)
    {
        for (int i = 0; i < waiting.Count; i++)
        {
            var s = waiting[i];
            if (s != null && !s.IsDone && s.Kind == WaitKind.RealSeconds) s.ResumeAt += seconds;
        }
    }

    /// <summary>After each fixed physics step's hooks.</summary>
    internal void RunFixedStep()
    {
        if (fixedStep.Count == 0) return;
        int n = fixedStep.Count;
        for (int i = 0; i < n; i++)
        {
            var s = fixedStep[i];
            if (s == null || s.IsDone) continue;
            fixedStep[i] = null!;
            Advance(s);
        }
        Compact(fixedStep);
    }

    /// <summary>Frame step 8: sequences waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        int n = endOfFrame.Count;
        for (int i = 0; i < n; i++)
        {
            var s = endOfFrame[i];
            if (s == null || s.IsDone || s.ScheduledFrame > time.FrameCount) continue;
            endOfFrame[i] = null!;
            Advance(s);
        }
        Compact(endOfFrame);
    }

    internal void StopAll(Component owner)
    {
        StopIn(waiting, owner);
        StopIn(endOfFrame, owner);
        StopIn(fixedStep, owner);
    }

    private static void StopIn(List<SequenceRun> list, Component owner)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s != null && s.Owner == owner) s.Finish();
        }
    }

    internal void Invoke(Component target, string method, float delay, float repeat)
        => calls.Add(new TimedCall { Target = target, Method = method, DueAt = time.GameTime + MathF.Max(0f, delay), Repeat = repeat });

    internal void CancelInvoke(Component target, string? method)
    {
        foreach (var c in calls)
            if (c.Target == target && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal bool IsInvoking(Component target, string method)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Target == target && c.Method == method) return true;
        return false;
    }

    internal void DestroyLater(object target, float delay) => destroys.Add(new DelayedDestroy(target, time.GameTime + delay));

    /// <summary>Ends everything (the scene is being replaced).</summary>
    internal void Clear()
    {
        foreach (var s in waiting) s?.Finish();
        foreach (var s in endOfFrame) s?.Finish();
        foreach (var s in fixedStep) s?.Finish();
        waiting.Clear();
        endOfFrame.Clear();
        fixedStep.Clear();
        calls.Clear();
        destroys.Clear();
    }

    public int PendingSequences => waiting.Count + endOfFrame.Count + fixedStep.Count;
}
