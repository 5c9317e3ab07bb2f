using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;

namespace Vorn.Game.Level;

/// <summary>Switches an object on when the hero enters, once, and removes itself.</summary>
public sealed class ActivateOnEnter : Component
{
    public GameObject? target;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        target?.SetActive(true);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// A camera flight along authored points, looking at authored targets, eased over
/// <see cref="duration"/> seconds; switched on it plays, and at its end it always switches itself
/// off and raises <see cref="Ended"/>.
/// </summary>
public sealed class CameraFlight : Component
{
    public Vector3[] points = Array.Empty<Vector3>();
    public Vector3[] looks = Array.Empty<Vector3>();
    public float duration = 5f;
    public event Action? Ended;

    protected override void OnEnable() => StartCoroutine(Fly());

    private IEnumerator<Wait> Fly()
    {
        float t = 0f;
        try
        {
            while (t < duration && points.Length > 0)
            {
                t += Time.deltaTime;
                float k = Mathf.SmoothStep(0f, 1f, Math.Clamp(t / duration, 0f, 1f));
                transform.position = Along(points, k);
                var look = Along(looks.Length > 0 ? looks : points, k);
                if ((look - transform.position).LengthSquared() > 1e-4f) transform.rotation = Rot.LookRotation(look - transform.position);
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            Ended?.Invoke();
        }
        gameObject.SetActive(false);
    }

    /// <summary>The point at a fraction of a polyline's points, evenly by index.</summary>
    public static Vector3 Along(Vector3[] p, float k)
    {
        if (p.Length == 1) return p[0];
        float f = Math.Clamp(k, 0f, 1f) * (p.Length - 1);
        int i = Math.Min((int)f, p.Length - 2);
        return Vector3.Lerp(p[i], p[i + 1], f - i);
    }
}

/// <summary>
/// The final camera: it looks at the truck from beside the vault and trails it down the road. A
/// second after it comes on it calls the truck's start.
/// </summary>
public sealed class FinaleCameraFollow : Component
{
    public Transform? target;
    public finalScene2? finale;
    public float startAfter = 1f;
    public float distance = 11f;

    protected override void OnEnable() => StartCoroutine(CallStart());

    private IEnumerator<Wait> CallStart()
    {
        yield return Wait.Seconds(startAfter);
        finale?.StartTruckMove();
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        var look = target.position + new Vector3(0, 1.4f, 0);
        var away = transform.position - look;
        away.Y = 0f;
        if (away.Length() > distance) transform.position = Vector3.Lerp(transform.position, look + Vector3.Normalize(away) * distance + new Vector3(0, 3f, 0), Math.Clamp(2f * Time.deltaTime, 0f, 1f));
        transform.rotation = Rot.LookRotation(look - transform.position);
    }
}

/// <summary>
/// The vault door blown open: switched on by the blast, it knocks the door parts off their hinges
/// (they fall flat before the frame) so the gold shows in the doorway.
/// </summary>
public sealed class VaultDoorBlast : Component
{
    public GameObject[] parts = Array.Empty<GameObject>();
    /// <summary>What the open door shows (the gold in the doorway).</summary>
    public GameObject[] reveal = Array.Empty<GameObject>();
    public bool opened;

    protected override void OnEnable()
    {
        if (opened) return;
        opened = true;
        foreach (var p in parts)
            if (p.Alive()) p.SetActive(false);
        foreach (var r in reveal)
            if (r.Alive()) r.SetActive(true);
    }
}

/// <summary>The alarm lamp's pulse: its size and brightness rise and fall (PingPong over 0–6 at <see cref="valueAlarm"/>).</summary>
public sealed class AlarmPulse : Component
{
    public Transform? lamp;
    public float valueAlarm = 8f;
    public float intensity;

    protected override void Update()
    {
        intensity = Mathf.PingPong(Time.time * valueAlarm, 6f);
        if (lamp != null) lamp.localScale = new Vector3(0.4f + intensity * 0.1f);
    }
}
