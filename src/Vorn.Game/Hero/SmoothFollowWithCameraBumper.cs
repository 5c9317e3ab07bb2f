using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;

namespace Vorn.Game.Hero;

/// <summary>
/// A follow camera hung under its target: at every physics step it eases toward a point behind
/// and above the target, comes in front of a wall that stands between, and turns to look at the target.
/// </summary>
public sealed class SmoothFollowWithCameraBumper : Component
{
    public Transform? target;
    public float distance = 4.35f;
    public float height = 3.36f;
    public float damping = 2f;
    public bool smoothRotation = true;
    public float rotationDamping = 10f;
    public Vector3 targetLookAtOffset;
    public float bumperDistanceCheck = 4.47f;
    public float bumperCameraHeight = 1f;
    public Vector3 bumperRayOffset;

    protected override void Awake()
    {
        if (target != null) transform.SetParent(target, true);
    }

    protected override void FixedUpdate()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        var wanted = target.TransformPoint(new Vector3(0f, height, -distance));

        var origin = target.TransformPoint(bumperRayOffset);
        var back = target.TransformDirection(-Vector3.UnitZ);
        if (Physics.Raycast(origin, back, out var hit, bumperDistanceCheck) && !IsPartOfTarget(hit.transform))
        {
            wanted.X = hit.point.X;
            wanted.Z = hit.point.Z;
            wanted.Y = Mathf.Lerp(hit.point.Y + bumperCameraHeight, wanted.Y, dt * damping);
        }

        transform.position = Vec.Lerp(transform.position, wanted, dt * damping);

        var lookAt = target.TransformPoint(targetLookAtOffset);
        var dir = lookAt - transform.position;
        if (dir.LengthSquared() < 1e-10f) return;
        var wantedRotation = Rot.LookRotation(dir, target.up);
        transform.rotation = smoothRotation ? Rot.Slerp(transform.rotation, wantedRotation, dt * rotationDamping) : wantedRotation;
    }

    // The ray starts on the target, so its own colliders (and the rig hanging under it) are no wall.
    private bool IsPartOfTarget(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == target) return true;
        return false;
    }
}
