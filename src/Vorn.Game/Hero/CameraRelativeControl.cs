using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;

namespace Vorn.Game.Hero;

/// <summary>
/// The hero's movement: he runs straight along his facing, turns while a turn button is held,
/// turns around, stops and jumps. Every operation except the turn-to-face-enemy acts only on
/// the ground; a call made in the air is dropped.
/// </summary>
public sealed class CameraRelativeControl : Component
{
    public const float TurnRate = 180f;
    public const float LookDuration = 0.5f;

    public float speed = 4.5f;
    public float jumpSpeed = 8f;
    public Vector3 velocity;
    public Vector3 movement2;
    public bool moveForward;
    public bool go_left;
    public bool go_right;
    public bool run_anim;
    public float elapsedTime;
    public Transform? thisTransform;
    public CharacterController? character;
    public audioFootsteps? _musicSwitcherWalk;

    private bool Grounded => character != null && character.isGrounded;

    protected override void Start()
    {
        thisTransform = transform;
        character = GetComponent<CharacterController>();
        var spawn = GameObject.Find("PlayerSpawn");
        if (spawn != null) transform.position = spawn.transform.position;
    }

    protected override void Update()
    {
        if (character == null || thisTransform == null) return;
        float dt = Time.deltaTime;
        var g = character.gameObject.scene.Physics.Gravity;

        movement2 = Vector3.Zero;
        if (moveForward) movement2 += thisTransform.forward * speed;
        velocity.Y += g.Y * dt;
        movement2 += velocity;
        movement2 += g;
        movement2 *= dt;
        character.Move(movement2);
        if (character.isGrounded) velocity = Vector3.Zero;

        if (go_right)
        {
            thisTransform.Rotate(0f, TurnRate * dt, 0f, Space.World);
            go_right = false;
        }
        if (go_left)
        {
            thisTransform.Rotate(0f, -TurnRate * dt, 0f, Space.World);
            go_left = false;
        }
    }

    public void MoveUp()
    {
        if (!Grounded) return;
        _musicSwitcherWalk?.AudioFootsteps();
        moveForward = true;
        gameObject.BroadcastMessage("Move_Run");
    }

    public void MoveDown()
    {
        if (!Grounded) return;
        _musicSwitcherWalk?.AudioFootsteps();
        transform.Rotate(0f, 180f, 0f, Space.World);
        gameObject.BroadcastMessage("Move_Run");
        moveForward = true;
    }

    public void MoveLeft()
    {
        if (!Grounded) return;
        go_left = true;
        StartRunAnimationOnce();
    }

    public void MoveRight()
    {
        if (!Grounded) return;
        go_right = true;
        StartRunAnimationOnce();
    }

    // The first turn press of a run re-sends the run message once; later presses send nothing
    // until the next stop.
    private void StartRunAnimationOnce()
    {
        if (run_anim || !moveForward) return;
        run_anim = true;
        gameObject.BroadcastMessage("Move_Run");
        moveForward = true;
    }

    public void MoveStop()
    {
        if (!Grounded) return;
        _musicSwitcherWalk?.AudioFootstepsStop();
        gameObject.BroadcastMessage("Move_Stop");
        run_anim = false;
        moveForward = false;
        go_left = false;
        go_right = false;
    }

    public void MoveJump()
    {
        if (!Grounded || character == null) return;
        _musicSwitcherWalk?.AudioFootstepsStop();
        gameObject.BroadcastMessage("Move_Jump");
        var v = character.velocity;
        velocity = new Vector3(v.X, jumpSpeed, v.Z);
    }

    /// <summary>Turns the hero to face the enemy over half a second; returns at once.</summary>
    public void LookAtEnemyVorn(Transform enemyToLook)
    {
        if (enemyToLook == null) return;
        StartCoroutine(LookAtEnemy(enemyToLook));
    }

    // Started on every landed shot: a step routine, so no new state object each time.
    private readonly Stepper lookStep;

    public CameraRelativeControl() => lookStep = LookStep;

    private IEnumerator<Wait> LookAtEnemy(Transform enemy) => Routines.Steps(nameof(LookAtEnemy), lookStep, target: enemy);

    private bool LookStep(ref StepState s, out Wait wait)
    {
        wait = Wait.EndOfFrame;
        // The loop's first pass starts the clock over (a new look replaces the one in progress).
        if (s.At == 0) { elapsedTime = 0f; s.At = 1; }
        if (elapsedTime >= LookDuration) return false;
        var enemy = (Transform)s.Target!;
        elapsedTime += Time.deltaTime;
        if (enemy.gameObject.IsDestroyed) return false;
        var me = transform.position;
        var target = new Vector3(enemy.position.X, me.Y, enemy.position.Z);
        var dir = target - me;
        if (dir.LengthSquared() > 1e-8f)
            transform.rotation = Rot.Slerp(transform.rotation, Rot.LookRotation(dir), elapsedTime / LookDuration);
        return true;
    }
}
