using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Hero;

/// <summary>A guide arrow that bobs between heights 1 and 2 while seen, and hides for good when something enters its volume.</summary>
public sealed class arrow_0 : Component
{
    public GameObject? arrow;
    public bool startfinishCulling;
    private MeshRenderer? model;

    protected override void Update()
    {
        var r = model != null && model.gameObject.Alive() ? model : model = arrow?.GetComponentInChildren<MeshRenderer>();
        startfinishCulling = r == null || r.isVisible;
        if (!startfinishCulling || arrow == null) return;
        var p = arrow.transform.position;
        arrow.transform.position = new Vector3(p.X, Mathf.PingPong(Time.time, 1f) + 1f, p.Z);
    }

    protected override void OnTriggerEnter(Collider other) => arrow?.SetActive(false);
}
