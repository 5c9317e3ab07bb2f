namespace Vorn.Engine.Core;

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, FixedStep, Until, Sequence }

/// <summary>What a timed step sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly Func<bool>? Condition;
    internal readonly Sequence? Other;

    private Wait(WaitKind kind, float amount = 0f, Func<bool>? condition = null, Sequence? other = null)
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

/// <summary>A running timed step sequence.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Sequence? Other;
    internal int ScheduledFrame;
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Routine.Dispose();
    }

    /// <summary>The sequence's name for error reports: the method that made it ("FireCycle").</summary>
    public string Name => NameOf(Routine);

    internal static string NameOf(object routine)
    {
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
    private readonly List<Sequence> waiting = new();
    private readonly List<Sequence> endOfFrame = new();
    private readonly List<Sequence> fixedStep = new();
    private readonly List<TimedCall> calls = new();
    private readonly List<DelayedDestroy> destroys = new();

    internal Scheduler(EngineContext context)
    {
        this.context = context;
        time = context.Time;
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

    internal void Start(Sequence seq) => Advance(seq);

    /// <summary>Runs the next step and files the sequence under what it waits for.</summary>
    private void Advance(Sequence seq)
    {
        if (seq.IsDone) return;
        var owner = seq.Owner;
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy) { seq.Finish(); return; }
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception e)
        {
            // A faulty step ends its sequence (it cannot be resumed) and is reported like a
            // faulty frame hook: the rest of the frame goes on.
            seq.Finish();
            context.ReportError(e, owner, "sequence " + seq.Name);
            return;
        }
        if (!more || seq.IsDone) { seq.Finish(); return; }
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

    private bool Ready(Sequence s)
    {
        if (s.ScheduledFrame >= time.FrameCount) return false;
        return s.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => TimeState.Reached(time.GameTime, s.ResumeAt),
            WaitKind.RealSeconds => TimeState.Reached(time.UnscaledTime, s.ResumeAt),
            WaitKind.Until => Holds(s),
            WaitKind.Sequence => s.Other!.IsDone,
            _ => true,
        };
    }

    // A condition that throws is the sequence's fault: it ends like a faulty step.
    private bool Holds(Sequence s)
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
        waiting.RemoveAll(static s => s == null || s.IsDone);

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
        if (any) destroys.RemoveAll(x => TimeState.Reached(time.GameTime, x.DueAt));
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
        fixedStep.RemoveAll(static s => s == null || s.IsDone);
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
        endOfFrame.RemoveAll(static s => s == null || s.IsDone);
    }

    internal void StopAll(Component owner)
    {
        StopIn(waiting, owner);
        StopIn(endOfFrame, owner);
        StopIn(fixedStep, owner);
    }

    private static void StopIn(List<Sequence> list, Component owner)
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
