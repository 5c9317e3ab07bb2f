using System.Numerics;
using Jitter2.LinearMath;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>
/// A body moved by the physics world: gravity, forces, explosion pushes and collision. The colliders
/// on its object and its children form one compound body. Velocities read and write the simulated
/// body directly; forces change velocity at once (as if applied over one fixed step).
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public float mass { get => _mass; set { _mass = value; ParamsChanged(); } }
    public bool useGravity { get => _useGravity; set { _useGravity = value; ParamsChanged(); } }
    /// <summary>Linear drag per second (velocity shrinks by drag·dt each step).</summary>
    public float drag { get => _drag; set { _drag = value; ParamsChanged(); } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = value; ParamsChanged(); } }
    public bool freezeRotation { get => _freezeRotation; set { _freezeRotation = value; ParamsChanged(); } }

    public Vector3 velocity
    {
        get => Simulated is { } b ? b.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Simulated is { } b) b.Velocity = value;
        }
    }

    public Vector3 angularVelocity
    {
        get => Simulated is { } b ? b.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Simulated is { } b && !_freezeRotation) b.AngularVelocity = value;
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            gameObjectOrNull?.scene.Physics.BodyChanged(this);
        }
    }

    /// <summary>Implementation slot for the physics world (its body for this component).</summary>
    internal object? Handle { get; set; }

    /// <summary>The simulated (dynamic) body, when there is one.</summary>
    private Jitter2.Dynamics.RigidBody? Simulated => Handle is RbEntry e ? e.DynamicBody : null;

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocity(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    private void ParamsChanged() => gameObjectOrNull?.scene.Physics.BodyParamsChanged(this);

    /// <summary>
    /// Adds a force. The default mode changes velocity by F·dt/m over one fixed step, applied now
    /// (so a mass-1 body pushed with 1000 moves at 20 u/s after the next step).
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        float dt = TimeState.FixedDelta;
        float m = MathF.Max(_mass, 1e-6f);
        velocity += mode switch
        {
            ForceMode.Force => force * dt / m,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>Adds a torque; Force and Impulse go through the body's inertia, the other modes change angular velocity directly.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || _freezeRotation || !IsFinite(torque)) return;
        float dt = TimeState.FixedDelta;
        var scaled = mode is ForceMode.Force or ForceMode.Acceleration ? torque * dt : torque;
        if (mode is ForceMode.Force or ForceMode.Impulse) scaled = ThroughInertia(scaled);
        angularVelocity += scaled;
    }

    private Vector3 ThroughInertia(Vector3 t)
    {
        if (Simulated is not { } b) return t / MathF.Max(_mass, 1e-6f);
        var q = b.Orientation;
        var local = JVector.ConjugatedTransform(t, q);
        var inv = b.InverseInertia;
        var scaledLocal = JVector.Transform(local, inv);
        return JVector.Transform(scaledLocal, q);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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

    /// <summary>Moves the body to a position: a kinematic body travels there during the next step, a dynamic one jumps.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;

    public void MoveRotation(Quaternion q) => transform.rotation = q;

    public Vector3 position => transform.position;

    public Quaternion rotation => transform.rotation;

    /// <summary>Whether the body has come to rest (the simulation stopped moving it).</summary>
    public bool IsSleeping() => Handle is RbEntry { Body: { } b } && !b.IsActive;

    /// <summary>Wakes a resting body.</summary>
    public void WakeUp()
    {
        if (Handle is RbEntry { Body: { } b }) b.SetActivationState(true);
    }

    protected internal override void OnEnable() => gameObjectOrNull?.scene.Physics.BodyChanged(this);

    protected internal override void OnDisable() => gameObjectOrNull?.scene.Physics.BodyChanged(this);
}
