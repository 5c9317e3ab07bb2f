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
