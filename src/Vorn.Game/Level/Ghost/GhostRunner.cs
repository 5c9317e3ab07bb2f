using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Level;

/// <summary>
/// The ghost: a see-through copy of the hero that runs the kept best run of the level in step
/// with the level clock. It waits on the start line until the clock starts and stands at the
/// finish once its run is over. It is only a picture: no collider (so no trigger, no ray and no
/// tap ever meets it), no tag the radar or the enemies look for, no sound and no animation
/// events; its joints are posed straight from the hero's clips.
/// </summary>
public sealed class GhostRunner : Component
{
    public const string ObjectName = "Ghost";
    /// <summary>How far (metres) the hero may start from the ghost's first pose: a run kept from another start (level 5's vault) is not raced.</summary>
    public const float SameStartDistance = 25f;

    /// <summary>The level clock (the start line's timer).</summary>
    public timer? clock;
    /// <summary>The run to replay.</summary>
    public GhostTrack? track;
    /// <summary>The hero, to check that this attempt starts where the run did.</summary>
    public Transform? hero;
    /// <summary>At start, take the level's kept run from the save when the ghost is switched on.</summary>
    public bool loadFromSave;

    /// <summary>The figure's model root (its joints hang below it as on the hero).</summary>
    public GameObject? Model { get; private set; }
    /// <summary>The pose shown in the last frame.</summary>
    public GhostPose Shown { get; private set; }

    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly List<(Transform Joint, Vector3 Position, Quaternion Rotation)> rest = new();
    private readonly Dictionary<string, Transform> joints = new(StringComparer.Ordinal);
    private bool checkedStart;
    // The figure's own see-through materials with the alpha each has at full view.
    private readonly List<(Material Material, float Alpha)> looks = new();
    private float shownFade = 1f;

    /// <summary>How see-through the figure is drawn now: 1 in full view, less when it is right at the camera or runs through the hero.</summary>
    public float Fade => shownFade;

    protected override void Start()
    {
        if (track == null && loadFromSave && GhostRace.Enabled)
            track = GhostRace.Load(EngineContext.Current.Store, EndTimer2.LevelNumber(gameObject.scene.name), GhostRace.Log);
        if (track == null) return;
        Model = BuildFigure(transform, looks);
        foreach (var clip in Scenes.HeroClips.All())
        {
            clips[clip.name] = clip;
            foreach (var t in clip.tracks)
            {
                if (joints.ContainsKey(t.path)) continue;
                var joint = t.path.Length == 0 ? Model.transform : Model.transform.Find(t.path);
                if (joint == null) continue;
                joints[t.path] = joint;
                rest.Add((joint, joint.localPosition, joint.localRotation));
            }
        }
        Show(0f);
    }

    protected override void LateUpdate()
    {
        if (track == null || clock == null || Model == null) return;
        if (!checkedStart && clock.timerStart)
        {
            checkedStart = true;
            if (hero != null && Vector3.Distance(hero.position, track.Poses[0].Position) > SameStartDistance)
            {
                // This attempt starts elsewhere (the vault): the kept run is not a race from here.
                gameObject.SetActive(false);
                return;
            }
        }
        Show(GhostRecorder.ClockOf(clock));
        FadeNear(Camera.main?.transform.position, hero?.position);
    }

    /// <summary>
    /// Thins the figure out where it would be in the way: within a few metres of the camera (it
    /// would fill the screen) and where it runs through the hero (the two would read as one).
    /// </summary>
    public void FadeNear(Vector3? camera, Vector3? heroAt)
    {
        var chest = transform.position + new Vector3(0f, 1.1f, 0f);
        float fade = 1f;
        if (camera is { } c) fade = MathF.Min(fade, Math.Clamp((Vector3.Distance(c, chest) - 1.5f) / 2.5f, 0.15f, 1f));
        if (heroAt is { } h) fade = MathF.Min(fade, Math.Clamp((Vector3.Distance(h, transform.position) - 0.6f) / 1.4f, 0.35f, 1f));
        if (MathF.Abs(fade - shownFade) < 0.02f && fade is > 0.16f and < 0.99f) return;
        if (fade == shownFade) return;
        shownFade = fade;
        foreach (var (m, alpha) in looks) m.color = m.color with { a = alpha * fade };
    }

    /// <summary>Puts the figure in the run's pose at <paramref name="seconds"/> on the level clock.</summary>
    public void Show(float seconds)
    {
        if (track == null || Model == null) return;
        var pose = track.PoseAt(seconds);
        Shown = pose;
        transform.SetPositionAndRotation(pose.Position, Rot.Euler(0f, pose.Heading, 0f));
        foreach (var (joint, p, r) in rest)
        {
            joint.localPosition = p;
            joint.localRotation = r;
        }
        if (!clips.TryGetValue(GhostTrack.Clips[pose.Clip], out var clip)) return;
        float t = pose.Phase * clip.length;
        var tracks = clip.tracks;
        for (int i = 0; i < tracks.Count; i++) // by index: no enumerator allocated per frame
        {
            var tr = tracks[i];
            if (!joints.TryGetValue(tr.path, out var joint)) continue;
            if (tr.hasRotation) joint.localRotation = tr.SampleRotation(t);
            if (tr.hasPosition) joint.localPosition = tr.SamplePosition(t);
        }
    }

    // ---- the figure ----

    /// <summary>The ghost's tint: a pale blue, see-through.</summary>
    public static readonly Color Tint = new(0.62f, 0.86f, 1f, 0.42f);

    /// <summary>
    /// The hero's model under <paramref name="parent"/>, stripped to a picture: the player, the
    /// hit reactions and the hit burst are removed, every part is on the layer rays ignore and is
    /// drawn with a see-through copy of its material.
    /// </summary>
    private static GameObject BuildFigure(Transform parent, List<(Material, float)> looks)
    {
        var look = Scenes.HeroRig.Build(parent);
        var model = look.Model;
        model.name = "ghost_character";
        GameObject.Destroy(look.Anim);
        GameObject.Destroy(look.Animation);
        GameObject.Destroy(look.BulletImpact);
        var ghostly = new Dictionary<Material, Material>();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mats = r.materials;
            var copy = new Material[mats.Length];
            for (int i = 0; i < mats.Length; i++)
            {
                var m = mats[i];
                if (m == null) continue;
                if (!ghostly.TryGetValue(m, out var g))
                {
                    var c = m.color;
                    g = new Material("ghost_" + m.name, new Color(
                        c.r * 0.35f + Tint.r * 0.65f, c.g * 0.35f + Tint.g * 0.65f, c.b * 0.35f + Tint.b * 0.65f, Tint.a * Math.Min(1f, c.a)))
                    {
                        transparent = true,
                        emission = new Color(0.06f, 0.1f, 0.16f),
                        specular = 0.2f,
                    };
                    ghostly[m] = g;
                    looks.Add((g, g.color.a));
                }
                copy[i] = g;
            }
            r.materials = copy;
        }
        OnIgnoredLayer(model.transform);
        return model;
    }

    private static void OnIgnoredLayer(Transform t)
    {
        t.gameObject.layer = Engine.Physics.LayerMask.IgnoreRaycast;
        for (int i = 0; i < t.childCount; i++) OnIgnoredLayer(t.GetChild(i));
    }
}
