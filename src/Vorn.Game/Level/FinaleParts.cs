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
