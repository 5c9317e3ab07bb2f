using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Combat;

/// <summary>
/// A scripted camera flight: switched on, its camera (drawn over the main one) flies from the main
/// camera's pose toward a point in front of the enemy, holds, and switches the object off again.
/// </summary>
public sealed class EnemyCameraFlight : Component
{
    public Transform? enemy;
    public float duration = 4.5f;
    public float standOff = 4f;

    private Vector3 from, to;
    private Quaternion fromRot, toRot;
    private readonly Stepper flyStep;

    public EnemyCameraFlight() => flyStep = FlyStep;

    protected override void OnEnable() => StartCoroutine(Routines.Steps("Fly", flyStep));

    private bool FlyStep(ref StepState s, out Wait wait)
    {
        wait = Wait.NextFrame;
        if (s.At == 0)
        {
            var main = Camera.main;
            if (main == null || enemy == null) { gameObject.SetActive(false); return false; }
            from = main.transform.position;
            fromRot = main.transform.rotation;
            var look = enemy.position + new Vector3(0, 1.3f, 0);
            var toward = Vec.NormalizedOrZero(new Vector3(from.X - look.X, 0, from.Z - look.Z));
            to = look + toward * standOff + new Vector3(0, 0.6f, 0);
            toRot = Rot.LookRotation(look - to);
            s.At = 1;
        }
        if (s.T < duration)
        {
            s.T += Time.deltaTime;
            float k = Mathf.SmoothStep(0f, 1f, Math.Clamp(s.T / (duration * 0.6f), 0f, 1f));
            transform.position = Vector3.Lerp(from, to, k);
            transform.rotation = Rot.Slerp(fromRot, toRot, k);
            return true;
        }
        gameObject.SetActive(false);
        return false;
    }
}
