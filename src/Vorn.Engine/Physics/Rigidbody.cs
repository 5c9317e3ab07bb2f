using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>A body moved by the physics world: gravity, forces, explosion pushes and collision.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;

    public float mass { get; set; } = 1f;
    public bool useGravity { get; set; } = true;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public bool freezeRotation { get; set; }

    public bool isKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; gameObjectOrNull?.scene.Physics.BodyChanged(this); }
    }

    internal object? Handle { get; set; }

    /// <summary>Adds a force. The default mode changes velocity by F·dt/m over one fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = TimeState.FixedDelta;
        velocity += mode switch
        {
            ForceMode.Force => force * dt / MathF.Max(mass, 1e-6f),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / MathF.Max(mass, 1e-6f),
            _ => force,
        };
        gameObject.scene.Physics.BodyChanged(this);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = TimeState.FixedDelta;
        angularVelocity += mode is ForceMode.Force ? torque * dt / MathF.Max(mass, 1e-6f) : torque;
        gameObject.scene.Physics.BodyChanged(this);
    }

    /// <summary>
    /// Pushes the body away from an explosion centre: an impulse along the direction from the centre
    /// that falls off linearly to zero at <paramref name="radius"/>, with extra lift from below.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var pos = transform.position;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = pos - from;
        float dist = Vector3.Distance(pos, explosionPosition);
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
        // The design's forces are applied as over one fixed step (the force mode's meaning).
        AddForce(dir * explosionForce * falloff, mode);
    }

    public void MovePosition(Vector3 p)
    {
        transform.position = p;
        gameObject.scene.Physics.BodyChanged(this);
    }

    public void MoveRotation(Quaternion q)
    {
        transform.rotation = q;
        gameObject.scene.Physics.BodyChanged(this);
    }

    public Vector3 position => transform.position;

    protected internal override void OnEnable() => gameObjectOrNull?.scene.Physics.BodyChanged(this);
}
