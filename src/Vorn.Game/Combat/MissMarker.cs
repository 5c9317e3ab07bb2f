using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Combat;

/// <summary>
/// While a fight is on, a click that misses every enemy throws up a puff of dust where the shot
/// struck (the ground, a rock, a wall), so the player sees how far off he was.
/// </summary>
public sealed class MissMarker : Component
{
    public GameObject? puff;
    public int mask = LayerMask.All;

    protected override void Update()
    {
        if (puff == null || !EnemySight.isSomeTulsgornActive || Time.timeScale != 1f) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ui = EngineContext.Current.UI;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began || ui.IsPointerOverGameObject(t.fingerId)) continue;
            if (!Physics.Raycast(cam.ScreenPointToRay(t.position), out var hit, 200f, mask)) continue;
            if (hit.collider.GetComponent<ShootEnemy>() != null) continue;
            puff.SetActive(false);
            puff.transform.position = hit.point + hit.normal * 0.1f;
            puff.SetActive(true);
        }
    }
}
