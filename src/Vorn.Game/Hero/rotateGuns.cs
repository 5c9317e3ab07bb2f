using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;

namespace Vorn.Game.Hero;

/// <summary>Spins a weapon model about the world's vertical axis at 25 degrees per second.</summary>
public sealed class rotateGuns : Component
{
    public const float DegreesPerSecond = 25f;
    public Transform? gunObj;

    protected override void Update()
    {
        var t = gunObj ?? transform;
        t.rotation = Rot.Euler(0f, DegreesPerSecond * Time.deltaTime, 0f) * t.rotation;
    }
}
