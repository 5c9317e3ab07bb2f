using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Rendering;

/// <summary>How a segment of a camera path moves between its two points.</summary>
public enum PathEase { Linear, InOut, In, Out }

/// <summary>One authored point of a camera path.</summary>
/// <param name="time">Seconds from the start of the flight at which the camera stands here.</param>
/// <param name="position">World position of the camera at that time.</param>
/// <param name="lookAt">World point the camera looks at there (used when <paramref name="lookTarget"/> is null or gone).</param>
/// <param name="operation">Named operation called when the flight reaches this point (null: none).</param>
/// <param name="ease">How the segment that ends at this point is eased.</param>
/// <param name="lookTarget">A moving object to look at instead of the fixed point (the hero, a boss).</param>
public sealed record CameraPathPoint(float time, Vector3 position, Vector3 lookAt, string? operation = null, PathEase ease = PathEase.InOut, Transform? lookTarget = null);

/// <summary>Why a camera flight ended.</summary>
public enum CameraPathEnd
{
    /// <summary>The flight reached its last point.</summary>
    Completed,
    /// <summary><see cref="CameraPath.Skip"/>: the remaining operations were called in order, then the flight ended.</summary>
    Skipped,
    /// <summary>The path's object was switched off or removed mid-flight; remaining operations are not called.</summary>
    Stopped,
    /// <summary>The scene was unloaded mid-flight; handlers should only undo process-wide state (time scale).</summary>
    SceneEnded,
}

/// <summary>
/// An authored camera flight. Switching the object on (or <see cref="Play"/>) starts it from its first point;
/// each frame (after all updates, so it wins over follow cameras) the object is placed along the points by
/// their times, each segment eased, and turned to look at the look targets blended the same way.
/// When the flight passes a point, that point's <see cref="CameraPathPoint.operation"/> is sent as a named
/// message to <see cref="receiver"/> (the path's own object when unset).
///
/// The end rule: every started flight ends exactly once, and its end is always announced through
/// <see cref="Ended"/> and, when set, the <see cref="endOperation"/> message to the receiver — when the last
/// point is reached, when skipped, when the object is switched off or removed mid-flight, and when the
/// scene is unloaded mid-flight (the message is not sent then, the event is). So a cutscene that hangs its
/// "HUD back on, hero free" on the end never leaves them off.
///
/// Time: scaled game time by default, so a path stands still while a panel freezes the game and goes on when
/// it is answered; <see cref="unscaledTime"/> flies on real time instead.
/// </summary>
public sealed class CameraPath : Component
{
    public List<CameraPathPoint> points { get; } = new();
    /// <summary>Object whose components receive the named operations; the path's own object when null.</summary>
    public GameObject? receiver { get; set; }
    /// <summary>Named operation sent to the receiver when the flight ends (all end reasons but <see cref="CameraPathEnd.SceneEnded"/>).</summary>
    public string? endOperation { get; set; }
    public bool unscaledTime { get; set; }
    /// <summary>Start the flight whenever the object is switched on (the authored default).</summary>
    public bool playOnEnable { get; set; } = true;
    /// <summary>Switch the path's object off once the flight has ended, so the drawn camera goes back.</summary>
    public bool deactivateOnEnd { get; set; }

    /// <summary>Raised once per flight with the reason it ended.</summary>
    public event Action<CameraPath, CameraPathEnd>? Ended;

    public bool isPlaying { get; private set; }
    /// <summary>Seconds flown in the current (or last) flight.</summary>
    public float elapsed { get; private set; }
    public float duration => points.Count == 0 ? 0f : points[^1].time;
    public CameraPathEnd? lastEnd { get; private set; }

    private int nextOp; // index of the first point whose operation is still to be called
    private bool ending;

    public CameraPathPoint Add(float time, Vector3 position, Vector3 lookAt, string? operation = null, PathEase ease = PathEase.InOut, Transform? lookTarget = null)
    {
        if (points.Count > 0 && time < points[^1].time) throw new ArgumentException("Camera path points must be in time order.", nameof(time));
        var p = new CameraPathPoint(time, position, lookAt, operation, ease, lookTarget);
        points.Add(p);
        return p;
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    /// <summary>Starts the flight from its first point (ending a flight under way as stopped first).</summary>
    public void Play()
    {
        if (isPlaying) End(CameraPathEnd.Stopped);
        isPlaying = true;
        lastEnd = null;
        elapsed = 0f;
        nextOp = 0;
        Pose(0f);
        CallDue(0f);
        if (isPlaying && elapsed >= duration) End(CameraPathEnd.Completed);
    }

    /// <summary>Ends the flight at once: the camera goes to the last point, the operations not yet called are called in order.</summary>
    public void Skip()
    {
        if (!isPlaying) return;
        elapsed = duration;
        Pose(elapsed);
        CallDue(float.PositiveInfinity);
        if (isPlaying) End(CameraPathEnd.Skipped);
    }

    protected internal override void LateUpdate()
    {
        if (!isPlaying) return;
        elapsed += unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Pose(MathF.Min(elapsed, duration));
        CallDue(elapsed);
        if (isPlaying && elapsed >= duration) End(CameraPathEnd.Completed);
    }

    protected internal override void OnDisable()
    {
        if (isPlaying && !ending) End(gameObject.scene.IsUnloading ? CameraPathEnd.SceneEnded : CameraPathEnd.Stopped);
    }

    protected internal override void OnDestroy()
    {
        if (!isPlaying || ending) return;
        bool sceneGoing = gameObject.scene.IsUnloading || !gameObject.scene.IsLive;
        End(sceneGoing ? CameraPathEnd.SceneEnded : CameraPathEnd.Stopped);
    }

    private void CallDue(float upTo)
    {
        while (isPlaying && nextOp < points.Count && points[nextOp].time <= upTo)
        {
            var op = points[nextOp++].operation;
            if (!string.IsNullOrEmpty(op)) (receiver ?? gameObject).SendMessage(op);
        }
    }

    private void End(CameraPathEnd why)
    {
        ending = true;
        try
        {
            isPlaying = false;
            lastEnd = why;
            if (why != CameraPathEnd.SceneEnded && !string.IsNullOrEmpty(endOperation))
                (receiver ?? gameObject).SendMessage(endOperation!);
            Ended?.Invoke(this, why);
            if (deactivateOnEnd && why is CameraPathEnd.Completed or CameraPathEnd.Skipped && gameObject.activeSelf) gameObject.SetActive(false);
        }
        finally { ending = false; }
    }

    /// <summary>Places the object where the flight stands at time <paramref name="t"/>.</summary>
    public void Pose(float t)
    {
        if (points.Count == 0) return;
        var (pos, look) = Sample(t);
        transform.position = pos;
        if (Vector3.DistanceSquared(look, pos) > 1e-8f) transform.LookAt(look);
    }

    /// <summary>Position and look point at time <paramref name="t"/>: Catmull-Rom through the points, each segment eased.</summary>
    public (Vector3 position, Vector3 look) Sample(float t)
    {
        if (points.Count == 1 || t <= points[0].time) return (points[0].position, LookOf(points[0]));
        int last = points.Count - 1;
        if (t >= points[last].time) return (points[last].position, LookOf(points[last]));
        int i = 0;
        while (i < last - 1 && t >= points[i + 1].time) i++;
        var a = points[i];
        var b = points[i + 1];
        float span = b.time - a.time;
        float u = span <= 0f ? 1f : Mathf.Clamp01((t - a.time) / span);
        u = Ease(b.ease, u);
        var p0 = points[Math.Max(i - 1, 0)].position;
        var p3 = points[Math.Min(i + 2, last)].position;
        return (CatmullRom(p0, a.position, b.position, p3, u), Vector3.Lerp(LookOf(a), LookOf(b), u));
    }

    private static Vector3 LookOf(CameraPathPoint p) =>
        p.lookTarget != null && !p.lookTarget.gameObject.IsDestroyed ? p.lookTarget.position : p.lookAt;

    public static float Ease(PathEase e, float u) => e switch
    {
        PathEase.Linear => u,
        PathEase.In => u * u,
        PathEase.Out => 1f - (1f - u) * (1f - u),
        _ => u * u * (3f - 2f * u),
    };

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
