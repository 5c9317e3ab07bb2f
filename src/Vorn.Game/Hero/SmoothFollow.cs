using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Hero;

/// <summary>
/// Moves the camera pivot behind one of two anchors on the hero rig (running or fight framing),
/// following the anchor's position exactly and its heading with a lag, and glides between them.
/// </summary>
public sealed class SmoothFollow : Component
{
    public const float GlideSeconds = 0.9f;
    public const float GlideSmoothTime = 0.3f;

    public Transform? target;
    public Transform? targetDefault;
    public Transform? targetForFight;
    public float distance = 10f;
    public float rotationDamping = 3f;
    public float speedPivotCam = 8f;
    public Vector3 velocity;
    public Vector3 defaultPosTargetDefault;
    public Quaternion defaultRotTargetDefault = Quaternion.Identity;
    public Vector3 defaultPosTargetForFight;
    public Quaternion defaultRotTargetForFight = Quaternion.Identity;
    public bool changePosSmoothly;
    public bool changePosSmoothlyToFight;
    /// <summary>
    /// The camera's field of view while the fight framing is on (0 leaves it alone): a tighter
    /// view makes the enemy a target a mouse can hit at the fight's distances.
    /// </summary>
    public float fightFieldOfView;
    /// <summary>Degrees per second the view widens or narrows between the two framings.</summary>
    public float fieldOfViewSpeed = 30f;
    private Camera? view;
    /// <summary>What the camera keeps in front of (0: nothing); the camera sits <see cref="cameraHeight"/> above the pivot.</summary>
    public int bumperMask;
    public float cameraHeight = 1.6f;
    private float runFieldOfView;

    protected override void Start()
    {
        view = GetComponentInChildren<Camera>();
        if (view != null) runFieldOfView = view.fieldOfView;
        if (targetDefault != null)
        {
            defaultPosTargetDefault = targetDefault.localPosition;
            defaultRotTargetDefault = targetDefault.localRotation;
        }
        if (targetForFight != null)
        {
            defaultPosTargetForFight = targetForFight.localPosition;
            defaultRotTargetForFight = targetForFight.localRotation;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (changePosSmoothly && targetForFight != null && targetDefault != null) Glide(targetForFight, targetDefault, dt);
        if (changePosSmoothlyToFight && targetDefault != null && targetForFight != null) Glide(targetDefault, targetForFight, dt);
        if (view != null && fightFieldOfView > 0f)
        {
            bool fight = changePosSmoothlyToFight || (target == targetForFight && !changePosSmoothly);
            view.fieldOfView = Mathf.MoveTowards(view.fieldOfView, fight ? fightFieldOfView : runFieldOfView, fieldOfViewSpeed * dt);
        }
        if (target == null) return;

        float wanted = target.eulerAngles.Y;
        float current = transform.eulerAngles.Y;
        Place(Mathf.LerpAngle(current, wanted, rotationDamping * dt));
    }

    /// <summary>Stands behind the target at once, with no lag in heading (the hero was just handed control).</summary>
    public void Snap()
    {
        if (target != null) Place(target.eulerAngles.Y);
    }

    private void Place(float current)
    {
        if (target == null) return;
        var heading = Rot.Euler(0f, current, 0f);
        var back = Vector3.Transform(Vector3.UnitZ, heading);
        float reach = distance;
        if (bumperMask != 0)
        {
            // A wall, a hut or a rock between the hero and the camera brings the camera in front
            // of it, so the view never ends inside a prop.
            var camAt = target.position - back * distance + new Vector3(0, cameraHeight, 0);
            var d = camAt - target.position;
            float len = d.Length();
            if (len > 1e-3f && Physics.Raycast(new Ray(target.position, d / len), out var hit, len + 0.3f, bumperMask))
                reach = MathF.Max(0.5f, distance * (hit.distance - 0.4f) / len);
        }
        transform.position = target.position - back * reach;
        transform.LookAt(target);
    }

    private void Glide(Transform moving, Transform onto, float dt)
    {
        moving.position = Vec.SmoothDamp(moving.position, onto.position, ref velocity, GlideSmoothTime, dt);
        moving.rotation = Rot.Lerp(moving.rotation, onto.rotation, speedPivotCam * dt);
    }

    // The switches start on every engagement: pooled routines, so no new state object each time.
    private readonly Func<float> glideToFight, glideToDefault;
    private readonly Action atFight, atDefault;

    public SmoothFollow()
    {
        glideToFight = GlideToFight;
        atFight = AtFight;
        glideToDefault = GlideToDefault;
        atDefault = AtDefault;
    }

    /// <summary>Glides to the fight framing; started by the caller on itself.</summary>
    public IEnumerator<Wait> SwitchCameras() => Routines.Timed(nameof(SwitchCameras), glideToFight, atFight);

    private float GlideToFight()
    {
        changePosSmoothlyToFight = true;
        return GlideSeconds;
    }

    private void AtFight()
    {
        changePosSmoothlyToFight = false;
        target = targetForFight;
        if (targetDefault != null)
        {
            targetDefault.localPosition = defaultPosTargetDefault;
            targetDefault.localRotation = defaultRotTargetDefault;
        }
    }

    /// <summary>Glides back to the running framing; started by the caller on itself.</summary>
    public IEnumerator<Wait> SwitchCamerasDefault() => Routines.Timed(nameof(SwitchCamerasDefault), glideToDefault, atDefault);

    private float GlideToDefault()
    {
        changePosSmoothly = true;
        return GlideSeconds;
    }

    private void AtDefault()
    {
        changePosSmoothly = false;
        target = targetDefault;
        if (targetForFight != null)
        {
            targetForFight.localPosition = defaultPosTargetForFight;
            targetForFight.localRotation = defaultRotTargetForFight;
        }
    }
}
