namespace Vorn.Engine.Tests.Animation;

using Vorn.Engine.Animation;
using Vorn.Engine.Hosting;
using Vorn.Engine.Mathx;
using Vorn.Engine.Storage;

/// <summary>Counts the named messages that animation events deliver to the animated object.</summary>
public sealed class EventLog : Component
{
    public readonly List<string> calls = new();
    public Action<string>? onCall;

    public int Count(string name) => calls.Count(c => c == name);

    public void Mid() => Note("Mid");
    public void Begin() => Note("Begin");
    public void End() => Note("End");
    public void Tagged(string tag) => Note("Tagged:" + tag);

    private void Note(string what)
    {
        calls.Add(what);
        onCall?.Invoke(what);
    }
}

/// <summary>
/// A one-scene game with a small rig: "hero" (carrying the player under test and an
/// <see cref="EventLog"/>) with a child "Arm" and a grandchild "Arm/Hand". The clips are added
/// before the children exist, as a scene builder may do; the player binds its paths when it
/// first steps.
/// </summary>
internal sealed class AnimationRig
{
    public static readonly Vector3 RestPosition = new(0f, 1f, 0f);
    public static readonly Quaternion RestRotation = Rot.Euler(0f, 0f, 10f);

    private AnimationRig(EngineContext context, HeadlessHost host)
    {
        Context = context;
        Host = host;
    }

    public EngineContext Context { get; }
    public HeadlessHost Host { get; }
    public GameObject Root { get; private set; } = null!;
    public Transform Arm { get; private set; } = null!;
    public Transform Hand { get; private set; } = null!;
    public EventLog Log { get; private set; } = null!;

    /// <summary>Builds the game with a component of type T on the root, configured before the rig's children exist.</summary>
    public static (AnimationRig rig, T player) Boot<T>(float frameTime, Action<T> configure) where T : Component, new()
    {
        AnimationRig? rig = null;
        T? player = null;
        var scene = new SceneDefinition(0, "t", _ =>
        {
            var root = new GameObject("hero");
            player = root.AddComponent<T>();
            var log = root.AddComponent<EventLog>();
            configure(player);
            var arm = new GameObject("Arm");
            arm.transform.SetParent(root.transform, false);
            arm.transform.localPosition = RestPosition;
            arm.transform.localRotation = RestRotation;
            var hand = new GameObject("Hand");
            hand.transform.SetParent(arm.transform, false);
            rig!.Root = root;
            rig.Arm = arm.transform;
            rig.Hand = hand.transform;
            rig.Log = log;
            return Array.Empty<float>();
        });
        var context = new EngineContext(new MemoryKeyValueStore(), new[] { scene });
        rig = new AnimationRig(context, new HeadlessHost(context, frameTime));
        rig.Host.Boot(0);
        return (rig, player!);
    }

    /// <summary>A named-clip player holding the clips, not playing anything by itself.</summary>
    public static (AnimationRig rig, Vorn.Engine.Animation.Animation anim) WithClips(float frameTime, params AnimationClip[] clips)
        => Boot<Vorn.Engine.Animation.Animation>(frameTime, a =>
        {
            a.playAutomatically = false;
            foreach (var c in clips) a.AddClip(c);
        });

    public void Step(int frames = 1) => Host.Step(frames);
}

internal static class Clips
{
    /// <summary>Holds "Arm" at one rotation for the whole clip.</summary>
    public static AnimationClip Hold(string name, Quaternion rotation, float length = 1f, WrapMode mode = WrapMode.Loop)
        => new AnimationClip(name, length, mode).Rotate("Arm", (0f, rotation), (length, rotation));

    /// <summary>Turns "Arm" from 0 to 90 degrees about y over the clip: at time t it stands at 90·t/length.</summary>
    public static AnimationClip Turn(string name, float length = 1f, WrapMode mode = WrapMode.Loop)
        => new AnimationClip(name, length, mode).Rotate("Arm", (0f, Quaternion.Identity), (length, Rot.Euler(0f, 90f, 0f)));

    public static Quaternion TurnAt(float time, float length = 1f) => Rot.Euler(0f, 90f * time / length, 0f);
}

internal static class Near
{
    public static void Rotation(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        float angle = Rot.Angle(expected, actual);
        Assert.True(angle <= degrees, $"rotation off by {angle:0.###} degrees (expected {Rot.ToEuler(expected)}, got {Rot.ToEuler(actual)})");
    }

    public static void Position(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"position off by {d} (expected {expected}, got {actual})");
    }

    public static void Value(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
