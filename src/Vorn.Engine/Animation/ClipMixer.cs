using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Animation;

/// <summary>
/// The sampler both players are built on: a set of clip states, the transforms their tracks
/// drive and the rest pose of each, stepping (time, fades, events) and mixing the pose.
///
/// A step is three calls: <see cref="BeginStep"/> moves every playing state's time and fade and
/// notes which reached an end; the owner then reacts (queues, state transitions); <see
/// cref="WritePose"/> writes the mixed pose; <see cref="EndStep"/> stops the states that ended or
/// faded out and delivers the events passed during the step. Nothing here allocates once the
/// clips are added and the paths resolved.
/// </summary>
internal sealed class ClipMixer
{
    /// <summary>Most loop wraps whose events fire in one step; a longer jump skips the events of the rest.</summary>
    private const int MaxWrapsWithEvents = 4;

    private readonly Component owner;
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<string, AnimationState> byName = new(StringComparer.Ordinal);
    private readonly List<Binding> bindings = new();
    private readonly Dictionary<string, int> bindingByPath = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> pendingEvents = new();
    private bool bound;

    public ClipMixer(Component owner) => this.owner = owner;

    /// <summary>Multiplies every state's rate and every fade (the animator's speed).</summary>
    public float SpeedScale = 1f;

    public IReadOnlyList<AnimationState> States => states;

    public AnimationState? Get(string? name) => name != null && byName.TryGetValue(name, out var s) ? s : null;

    public bool AnyPlaying
    {
        get
        {
            for (int i = 0; i < states.Count; i++) if (states[i].Playing) return true;
            return false;
        }
    }

    // ---- clips and bindings ---------------------------------------------------------------------

    public AnimationState Add(AnimationClip clip, string name)
    {
        clip.Freeze();
        if (byName.TryGetValue(name, out var old)) Remove(old);
        var tracks = clip.tracks;
        var index = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++) index[i] = BindingFor(tracks[i].path);
        var s = new AnimationState(this, clip, name, index);
        states.Add(s);
        byName[name] = s;
        return s;
    }

    public void Remove(AnimationState s)
    {
        s.Playing = false;
        states.Remove(s);
        byName.Remove(s.name);
    }

    private int BindingFor(string path)
    {
        if (bindingByPath.TryGetValue(path, out int i)) return i;
        var b = new Binding(path);
        // Before the first step the rig may still be under construction; paths resolve (and the
        // rest pose is taken) then. After that a new path is resolved as its clip is added.
        if (bound) Resolve(b);
        bindings.Add(b);
        bindingByPath[path] = bindings.Count - 1;
        return bindings.Count - 1;
    }

    private void Resolve(Binding b)
    {
        var root = owner.transform;
        var t = b.path.Length == 0 ? root : root.Find(b.path);
        if (t == b.target) return;
        b.target = t;
        if (t != null)
        {
            b.restPosition = t.localPosition;
            b.restRotation = t.localRotation;
        }
    }

    private void EnsureBound()
    {
        if (bound) return;
        bound = true;
        for (int i = 0; i < bindings.Count; i++) Resolve(bindings[i]);
    }

    /// <summary>Finds the animated transforms again (after the rig changed); new ones take their current pose as rest pose.</summary>
    public void Rebind()
    {
        bound = true;
        for (int i = 0; i < bindings.Count; i++) Resolve(bindings[i]);
    }

    /// <summary>The rest pose of a path, if it is animated and resolved.</summary>
    public bool TryGetRestPose(string path, out Vector3 position, out Quaternion rotation)
    {
        EnsureBound();
        if (bindingByPath.TryGetValue(path, out int i) && bindings[i].target != null)
        {
            position = bindings[i].restPosition;
            rotation = bindings[i].restRotation;
            return true;
        }
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    // ---- starting and stopping ------------------------------------------------------------------

    /// <summary>Makes the state play; rewinds it to its start if asked, and sets its weight.</summary>
    public void Start(AnimationState s, bool rewind, float weight)
    {
        if (rewind) s.RewindToStart();
        else if (!s.Playing) s.Fresh = true;
        s.Playing = true;
        s.Weight = weight;
        s.Fading = false;
        s.StopWhenFaded = false;
        s.ClearStepFlags();
    }

    /// <summary>Stops the state and rewinds it.</summary>
    public void Stop(AnimationState s)
    {
        Halt(s);
        s.SetTime(0f);
    }

    /// <summary>Stops the state where it is.</summary>
    public void Halt(AnimationState s)
    {
        s.Playing = false;
        s.Fading = false;
        s.StopWhenFaded = false;
        s.ClearStepFlags();
    }

    public void StopAll(AnimationState? except)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s != except && s.Playing) Stop(s);
        }
    }

    /// <summary>Moves the weight toward the target over <paramref name="fadeLength"/> seconds; optionally stops the state when it reaches 0.</summary>
    public void FadeTo(AnimationState s, float target, float fadeLength, bool stopAtZero)
    {
        if (!float.IsFinite(target) || target < 0f) target = 0f;
        float distance = MathF.Abs(target - s.Weight);
        if (!(fadeLength > 0f) || distance == 0f)
        {
            s.Weight = target;
            s.Fading = false;
            s.StopWhenFaded = false;
            if (stopAtZero && target <= 0f) Stop(s);
            return;
        }
        s.Fading = true;
        s.FadeTarget = target;
        s.FadeRate = distance / fadeLength;
        s.StopWhenFaded = stopAtZero && target <= 0f;
    }

    /// <summary>Fades every other playing state out over the time and stops it (at once when the time is 0).</summary>
    public void FadeOutOthers(AnimationState keep, float fadeLength)
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s == keep || !s.Playing) continue;
            if (fadeLength > 0f) FadeTo(s, 0f, fadeLength, stopAtZero: true);
            else Stop(s);
        }
    }

    // ---- stepping -------------------------------------------------------------------------------

    /// <summary>Moves every playing state's time and fade by dt seconds.</summary>
    public void BeginStep(float dt)
    {
        EnsureBound();
        if (!(dt > 0f)) return;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Playing) Step(s, dt);
        }
    }

    /// <summary>Moves one state's time and fade by dt seconds (a state started part-way through a step).</summary>
    public void Step(AnimationState s, float dt)
    {
        if (!(dt > 0f)) return;
        AdvanceTime(s, dt);
        AdvanceFade(s, dt * SpeedScale);
    }

    /// <summary>Stops what ended or faded out during the step, then sends the events it passed.</summary>
    public void EndStep()
    {
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Playing && (s.Ended || s.FadedOut)) Stop(s);
            s.ClearStepFlags();
        }
        if (pendingEvents.Count == 0) return;
        var go = owner.gameObjectOrNull;
        int n = pendingEvents.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = pendingEvents[i];
                if (go != null && !go.IsDestroyed) go.SendMessage(e.message, e.argument);
            }
        }
        finally
        {
            // A receiver that throws loses the events after it, never repeats the ones before.
            pendingEvents.RemoveRange(0, Math.Min(n, pendingEvents.Count));
        }
    }

    private void AdvanceFade(AnimationState s, float dt)
    {
        if (!s.Fading || !(dt > 0f)) return;
        float step = s.FadeRate * dt;
        float w = s.Weight;
        if (MathF.Abs(s.FadeTarget - w) <= step)
        {
            s.Weight = s.FadeTarget;
            s.Fading = false;
            if (s.StopWhenFaded) s.FadedOut = true;
        }
        else s.Weight = w + (s.FadeTarget > w ? step : -step);
    }

    private void AdvanceTime(AnimationState s, float dt)
    {
        float rate = s.speed * SpeedScale;
        float d = dt * rate;
        if (d == 0f) return;
        float abs = MathF.Abs(rate);
        float l = s.length;
        bool incl = s.Fresh;
        s.Fresh = false;

        if (!s.Wraps)
        {
            // Once and ClampForever (and zero-length clips of any mode): one pass, held at the end.
            float p0 = s.Phase;
            bool atEndBefore;
            float p1 = p0 + d, end, over;
            if (d > 0f)
            {
                end = MathF.Min(p1, l);
                FireForward(s, p0, end, incl);
                atEndBefore = p0 >= l && !incl;
                over = p1 - l;
            }
            else
            {
                end = MathF.Max(p1, 0f);
                FireBackward(s, p0, end, incl);
                atEndBefore = p0 <= 0f && !incl;
                over = -p1;
            }
            s.Phase = end;
            if (over >= 0f)
            {
                if (!atEndBefore) MarkPassEnd(s, over / abs);
                // A zero-length loop cannot wrap: it holds its one pose and keeps playing.
                if (s.wrapMode == WrapMode.Once) s.Ended = true;
            }
            return;
        }

        bool pingPong = s.wrapMode == WrapMode.PingPong;
        float cycle = pingPong ? 2f * l : l;
        float p = s.Phase;
        int wraps = 0;
        if (d > 0f)
        {
            float rem = d;
            while (true)
            {
                float end = p + rem;
                if (pingPong && p < l && end >= l) MarkPassEnd(s, (end - l) / abs);
                if (end < cycle)
                {
                    if (wraps <= MaxWrapsWithEvents) FireForward(s, p, end, incl);
                    p = end;
                    break;
                }
                if (wraps < MaxWrapsWithEvents) FireForward(s, p, cycle, incl);
                rem = end - cycle;
                MarkPassEnd(s, rem / abs);
                p = 0f;
                // A loop's start is another moment than its end (both have their events); a
                // ping-pong's wrap point is one moment, already passed.
                incl = !pingPong;
                if (++wraps >= MaxWrapsWithEvents && rem >= cycle) rem -= MathF.Floor(rem / cycle) * cycle;
            }
        }
        else
        {
            float rem = -d;
            while (true)
            {
                float end = p - rem;
                if (pingPong && p > l && end <= l) MarkPassEnd(s, (l - end) / abs);
                if (end > 0f)
                {
                    if (wraps <= MaxWrapsWithEvents) FireBackward(s, p, end, incl);
                    p = end;
                    break;
                }
                if (wraps < MaxWrapsWithEvents) FireBackward(s, p, 0f, incl);
                rem = -end;
                MarkPassEnd(s, rem / abs);
                p = cycle;
                incl = !pingPong;
                if (++wraps >= MaxWrapsWithEvents && rem >= cycle) rem -= MathF.Floor(rem / cycle) * cycle;
            }
            if (p >= cycle) p = 0f;
        }
        s.Phase = p;
    }

    private static void MarkPassEnd(AnimationState s, float overshootSeconds)
    {
        s.PassEnded = true;
        s.PassOvershoot = MathF.Max(0f, overshootSeconds);
    }

    // ---- events ---------------------------------------------------------------------------------

    /// <summary>Events crossed moving the playhead forward over (a, b] ([a, b] when <paramref name="inclStart"/>), in the order passed.</summary>
    private void FireForward(AnimationState s, float a, float b, bool inclStart)
    {
        var ev = s.clip.EventArray;
        if (ev.Length == 0) return;
        if (s.wrapMode != WrapMode.PingPong)
        {
            Collect(ev, a, b, inclStart, true, ascending: true);
            return;
        }
        float l = s.length;
        if (a < l) Collect(ev, a, MathF.Min(b, l), inclStart, true, ascending: true);
        if (b > l)
        {
            // The way back: playhead x shows clip time 2l - x.
            float lo = MathF.Max(a, l);
            bool loIncl = a >= l && inclStart;
            Collect(ev, 2f * l - b, 2f * l - lo, true, loIncl, ascending: false);
        }
    }

    /// <summary>Events crossed moving the playhead backward from a down to b: [b, a) ([b, a] when <paramref name="inclStart"/>).</summary>
    private void FireBackward(AnimationState s, float a, float b, bool inclStart)
    {
        var ev = s.clip.EventArray;
        if (ev.Length == 0) return;
        if (s.wrapMode != WrapMode.PingPong)
        {
            Collect(ev, b, a, true, inclStart, ascending: false);
            return;
        }
        float l = s.length;
        if (a > l)
        {
            float hi = MathF.Max(b, l);
            Collect(ev, 2f * l - a, 2f * l - hi, inclStart, true, ascending: true);
        }
        if (b < l)
        {
            bool hiIncl = a <= l && inclStart;
            Collect(ev, b, MathF.Min(a, l), true, hiIncl, ascending: false);
        }
    }

    private void Collect(AnimationEvent[] ev, float lo, float hi, bool loIncl, bool hiIncl, bool ascending)
    {
        if (ascending)
        {
            for (int i = 0; i < ev.Length; i++)
                if (Inside(ev[i].time, lo, hi, loIncl, hiIncl)) pendingEvents.Add(ev[i]);
        }
        else
        {
            for (int i = ev.Length - 1; i >= 0; i--)
                if (Inside(ev[i].time, lo, hi, loIncl, hiIncl)) pendingEvents.Add(ev[i]);
        }
    }

    private static bool Inside(float t, float lo, float hi, bool loIncl, bool hiIncl)
        => (loIncl ? t >= lo : t > lo) && (hiIncl ? t <= hi : t < hi);

    // ---- queue support --------------------------------------------------------------------------

    /// <summary>
    /// Seconds until the state has finished its current pass, or is gone: 0 or less once it has
    /// (minus the seconds since, when it happened in this step); infinite for a paused state.
    /// </summary>
    public float RemainingInPass(AnimationState s)
    {
        if (!s.Playing || s.Ended || s.FadedOut) return s.PassEnded ? -s.PassOvershoot : 0f;
        if (s.PassEnded) return -s.PassOvershoot;
        float fadeLeft = s.Fading && s.StopWhenFaded && s.FadeRate > 0f ? s.Weight / (s.FadeRate * MathF.Max(SpeedScale, 1e-6f)) : float.PositiveInfinity;
        float rate = s.speed * SpeedScale;
        float l = s.length;
        float pass;
        if (rate == 0f) pass = float.PositiveInfinity;
        else if (s.wrapMode == WrapMode.PingPong && l > 0f)
        {
            float p = s.Phase;
            pass = rate > 0f ? ((p < l ? l : 2f * l) - p) / rate : (p > l ? p - l : p) / -rate;
        }
        else
        {
            float t = s.Phase;
            pass = rate > 0f ? (l - t) / rate : t / -rate;
        }
        return MathF.Min(pass, fadeLeft);
    }

    // ---- sampling -------------------------------------------------------------------------------

    /// <summary>
    /// Writes the mix of the playing states to the animated transforms. Per transform: weights that
    /// sum to 1 or more are normalised; below 1 the rest comes from the rest pose; a transform no
    /// playing state touches keeps its pose.
    /// </summary>
    public void WritePose()
    {
        EnsureBound();
        for (int i = 0; i < bindings.Count; i++) bindings[i].Clear();
        bool any = false;
        for (int si = 0; si < states.Count; si++)
        {
            var s = states[si];
            float w = s.Weight;
            if (!s.Playing || !(w > 0f)) continue;
            any = true;
            float t = s.LocalTime;
            var tracks = s.clip.tracks;
            var index = s.BindingIndex;
            for (int j = 0; j < index.Length; j++)
            {
                var b = bindings[index[j]];
                if (b.target == null) continue;
                var track = tracks[j];
                if (track.hasRotation)
                {
                    var q = track.SampleRotation(t);
                    if (b.rotationWeight == 0f) b.rotation = q;
                    else b.rotation = Quaternion.Slerp(b.rotation, q, w / (b.rotationWeight + w));
                    b.rotationWeight += w;
                }
                if (track.hasPosition)
                {
                    b.position += track.SamplePosition(t) * w;
                    b.positionWeight += w;
                }
            }
        }
        if (!any) return;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var target = b.target;
            if (target == null || target.gameObject.IsDestroyed) continue;
            if (b.rotationWeight > 0f)
            {
                target.localRotation = b.rotationWeight >= 1f
                    ? b.rotation
                    : Quaternion.Slerp(b.restRotation, b.rotation, b.rotationWeight);
            }
            if (b.positionWeight > 0f)
            {
                target.localPosition = b.positionWeight >= 1f
                    ? b.position / b.positionWeight
                    : b.position + b.restPosition * (1f - b.positionWeight);
            }
        }
    }

    private sealed class Binding
    {
        public Binding(string path) => this.path = path;

        public readonly string path;
        public Transform? target;
        public Vector3 restPosition;
        public Quaternion restRotation = Quaternion.Identity;

        // accumulators of one mix
        public Quaternion rotation;
        public float rotationWeight;
        public Vector3 position;
        public float positionWeight;

        public void Clear()
        {
            rotation = Quaternion.Identity;
            rotationWeight = 0f;
            position = Vector3.Zero;
            positionWeight = 0f;
        }
    }
}
