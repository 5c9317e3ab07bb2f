using System.Numerics;
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Animation;

/// <summary>What a clip does when playback reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Plays one pass and stops (the pose stays where the last sample left it).</summary>
    Once,
    /// <summary>Starts again from the beginning, forever.</summary>
    Loop,
    /// <summary>Plays one pass, then holds the last frame and keeps playing.</summary>
    ClampForever,
    /// <summary>Plays forward, then backward, forever.</summary>
    PingPong,
}

/// <summary>How a track moves between two keyframes.</summary>
public enum Curve
{
    /// <summary>Straight lerp for positions, slerp for rotations.</summary>
    Linear,
    /// <summary>Cubic ease in and out at every key: the motion stops at each key.</summary>
    EaseInOut,
    /// <summary>Catmull-Rom spline through the keys (positions; rotations fall back to slerp).</summary>
    CatmullRom,
}

/// <summary>A rotation keyframe: local rotation at a time of the clip.</summary>
public readonly record struct RotationKey(float time, Quaternion rotation);

/// <summary>A position keyframe: local position at a time of the clip.</summary>
public readonly record struct PositionKey(float time, Vector3 position);

/// <summary>A named message sent to the animated object when playback passes <paramref name="time"/>.</summary>
public readonly record struct AnimationEvent(float time, string message, object? argument);

/// <summary>
/// The keyframes of one animated child object, addressed by its path below the animated object
/// ("" is the object itself, "Hips/Spine/ArmL" a descendant found with <c>Transform.Find</c>).
/// A track may carry rotation keys, position keys or both; a channel without keys is left alone.
/// </summary>
public sealed class AnimationTrack
{
    private RotationKey[] rot = Array.Empty<RotationKey>();
    private PositionKey[] pos = Array.Empty<PositionKey>();

    internal AnimationTrack(string path) => this.path = path;

    public string path { get; }
    public Curve rotationCurve { get; internal set; }
    public Curve positionCurve { get; internal set; }
    public bool hasRotation => rot.Length > 0;
    public bool hasPosition => pos.Length > 0;
    public IReadOnlyList<RotationKey> rotationKeys => rot;
    public IReadOnlyList<PositionKey> positionKeys => pos;

    internal void AddRotations(ReadOnlySpan<RotationKey> keys)
    {
        var merged = new RotationKey[rot.Length + keys.Length];
        rot.CopyTo(merged, 0);
        for (int i = 0; i < keys.Length; i++)
            merged[rot.Length + i] = keys[i] with { rotation = Quaternion.Normalize(keys[i].rotation) };
        // Stable by time: a later key at the same time comes after the earlier one.
        rot = merged.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();
    }

    internal void AddPositions(ReadOnlySpan<PositionKey> keys)
    {
        var merged = new PositionKey[pos.Length + keys.Length];
        pos.CopyTo(merged, 0);
        keys.CopyTo(merged.AsSpan(pos.Length));
        pos = merged.Select((k, i) => (k, i)).OrderBy(x => x.k.time).ThenBy(x => x.i).Select(x => x.k).ToArray();
    }

    /// <summary>The local rotation at clip time <paramref name="t"/> (held at the first and last keys outside them).</summary>
    public Quaternion SampleRotation(float t)
    {
        var k = rot;
        if (k.Length == 0) return Quaternion.Identity;
        int i = SegmentOf(k, t);
        if (i < 0) return k[0].rotation;
        if (i >= k.Length - 1) return k[^1].rotation;
        float span = k[i + 1].time - k[i].time;
        float s = span > 0f ? (t - k[i].time) / span : 1f;
        if (rotationCurve == Curve.EaseInOut) s = s * s * (3f - 2f * s);
        return Quaternion.Slerp(k[i].rotation, k[i + 1].rotation, Mathf.Clamp01(s));
    }

    /// <summary>The local position at clip time <paramref name="t"/> (held at the first and last keys outside them).</summary>
    public Vector3 SamplePosition(float t)
    {
        var k = pos;
        if (k.Length == 0) return Vector3.Zero;
        int i = SegmentOf(k, t);
        if (i < 0) return k[0].position;
        if (i >= k.Length - 1) return k[^1].position;
        float t0 = k[i].time, t1 = k[i + 1].time;
        float span = t1 - t0;
        float s = Mathf.Clamp01(span > 0f ? (t - t0) / span : 1f);
        Vector3 p0 = k[i].position, p1 = k[i + 1].position;
        switch (positionCurve)
        {
            case Curve.EaseInOut:
                return Vector3.Lerp(p0, p1, s * s * (3f - 2f * s));
            case Curve.CatmullRom:
            {
                // Hermite segment with tangents from the neighbouring keys, scaled by their real
                // time spacing so unevenly spaced keys do not overshoot; one-sided at the ends.
                Vector3 m0 = i > 0 ? (p1 - k[i - 1].position) / MathF.Max(t1 - k[i - 1].time, 1e-6f) : (p1 - p0) / MathF.Max(span, 1e-6f);
                Vector3 m1 = i + 2 < k.Length ? (k[i + 2].position - p0) / MathF.Max(k[i + 2].time - t0, 1e-6f) : (p1 - p0) / MathF.Max(span, 1e-6f);
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * p0 + (s3 - 2f * s2 + s) * span * m0 + (-2f * s3 + 3f * s2) * p1 + (s3 - s2) * span * m1;
            }
            default:
                return Vector3.Lerp(p0, p1, s);
        }
    }

    /// <summary>Index of the last key at or before t: -1 before the first key.</summary>
    private static int SegmentOf(RotationKey[] keys, float t)
    {
        int lo = 0, hi = keys.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }

    private static int SegmentOf(PositionKey[] keys, float t)
    {
        int lo = 0, hi = keys.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }
}

/// <summary>
/// A named clip: a length in seconds, a wrap mode, keyframe tracks on child objects and optional
/// events. Build it with the chaining calls, then hand it to an <see cref="Animation"/> or an
/// <see cref="Animator"/>; once a player holds it, it no longer changes (one clip may be shared by
/// any number of players).
/// <code>
/// new AnimationClip("run", 0.7f, WrapMode.Loop)
///     .Rotate("LegL", (0f, Rot.Euler(30, 0, 0)), (0.35f, Rot.Euler(-30, 0, 0)), (0.7f, Rot.Euler(30, 0, 0)))
///     .Move("", (0f, Vector3.Zero), (0.35f, new Vector3(0, 0.1f, 0)), (0.7f, Vector3.Zero))
///     .Event(0.35f, "Footstep");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks_ = new();
    private AnimationEvent[] events_ = Array.Empty<AnimationEvent>();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0f) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        this.name = name;
        this.length = length;
        this.wrapMode = wrapMode;
    }

    public string name { get; }
    /// <summary>Length of one pass in seconds.</summary>
    public float length { get; }
    public WrapMode wrapMode { get; }
    public IReadOnlyList<AnimationTrack> tracks => tracks_;
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> events => events_;
    internal AnimationEvent[] EventArray => events_;
    /// <summary>True once a player holds the clip; the builder calls then refuse.</summary>
    public bool isFrozen { get; private set; }

    internal void Freeze() => isFrozen = true;

    /// <summary>Adds rotation keys (time in seconds, local rotation) to the track on <paramref name="path"/>.</summary>
    public AnimationClip Rotate(string path, params (float time, Quaternion rotation)[] keys) => Rotate(path, Curve.Linear, keys);

    public AnimationClip Rotate(string path, Curve curve, params (float time, Quaternion rotation)[] keys)
    {
        var track = TrackFor(path, keys.Length);
        var buf = new RotationKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) buf[i] = new RotationKey(CheckTime(keys[i].time), keys[i].rotation);
        track.AddRotations(buf);
        track.rotationCurve = curve;
        return this;
    }

    /// <summary>Rotation keys given as Euler angles in degrees (the engine's z, x, y order).</summary>
    public AnimationClip RotateEuler(string path, params (float time, Vector3 euler)[] keys) => RotateEuler(path, Curve.Linear, keys);

    public AnimationClip RotateEuler(string path, Curve curve, params (float time, Vector3 euler)[] keys)
    {
        var q = new (float, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) q[i] = (keys[i].time, Rot.Euler(keys[i].euler));
        return Rotate(path, curve, q);
    }

    /// <summary>Adds position keys (time in seconds, local position) to the track on <paramref name="path"/>.</summary>
    public AnimationClip Move(string path, params (float time, Vector3 position)[] keys) => Move(path, Curve.Linear, keys);

    public AnimationClip Move(string path, Curve curve, params (float time, Vector3 position)[] keys)
    {
        var track = TrackFor(path, keys.Length);
        var buf = new PositionKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) buf[i] = new PositionKey(CheckTime(keys[i].time), keys[i].position);
        track.AddPositions(buf);
        track.positionCurve = curve;
        return this;
    }

    /// <summary>Sends the named message (with the optional argument) to the animated object each time playback passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string message, object? argument = null)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(message);
        var t = CheckTime(time);
        if (t > length) throw new ArgumentOutOfRangeException(nameof(time), time, $"event time beyond the clip's length {length}");
        var list = new List<AnimationEvent>(events_) { new(t, message, argument) };
        events_ = list.Select((e, i) => (e, i)).OrderBy(x => x.e.time).ThenBy(x => x.i).Select(x => x.e).ToArray();
        return this;
    }

    public AnimationTrack? FindTrack(string path)
    {
        foreach (var t in tracks_) if (t.path == path) return t;
        return null;
    }

    private AnimationTrack TrackFor(string path, int keyCount)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(path);
        if (keyCount == 0) throw new ArgumentException("a track needs at least one key");
        var t = FindTrack(path);
        if (t == null)
        {
            t = new AnimationTrack(path);
            tracks_.Add(t);
        }
        return t;
    }

    private static float CheckTime(float t)
    {
        if (!(t >= 0f) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "key times are finite seconds, 0 or more");
        return t;
    }

    private void ThrowIfFrozen()
    {
        if (isFrozen) throw new InvalidOperationException($"clip '{name}' is already held by a player and can no longer change");
    }

    public override string ToString() => $"{name} ({length}s, {wrapMode})";
}
