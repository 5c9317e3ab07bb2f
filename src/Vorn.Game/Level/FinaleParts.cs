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

/// <summary>Shows its objects when it receives <see cref="Message"/> (an animation's event, a path's operation).</summary>
public sealed class ShowOnMessage : Component
{
    public const string Message = "ShowTargets";
    public GameObject[] targets = Array.Empty<GameObject>();

    public void ShowTargets()
    {
        foreach (var t in targets)
            if (t.Alive()) t.SetActive(true);
    }
}

/// <summary>The truck's engine: idling low while it stands, its pitch rising with the truck's speed.</summary>
public sealed class EnginePitch : Component
{
    public Vorn.Engine.Audio.AudioSource? source;
    public moveTruck? truck;
    public float idle = 0.75f, full = 1.35f;

    protected override void Update()
    {
        if (source == null) return;
        float k = truck != null && truck.enabled ? Math.Clamp(truck.speedTowardsTarget / moveTruck.TopSpeed, 0f, 1f) : 0f;
        source.pitch = idle + (full - idle) * k;
    }
}
