/*
 * Turns taps on the target object into single shots with a pause between them. Update casts a ray
 * from the main camera for each touch that has just begun, and a hit on the target calls Shoot and
 * sets shootDelayBool. The same method then counts shootDelay down, and on expiry hides the muzzle
 * and accepts taps again.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Combat;

/// <summary>A simple tap target: a tap on an object named "enemy_1shot" fires one shot at it.</summary>
public sealed class ShootEnemyOneShot : Component
{
    public const string TargetName = "enemy_1shot";
    public const float Lockout = 0.5f;

    public int countTaps;
    public GameObject? fireMuzzle;
    public GameObject? bulletImpact;
    /// <summary>
    /// Seconds left in the current lockout; a different starting value affects the first lockout
    /// only, because expiry reloads Lockout.
    /// </summary>
    public float shootDelay = Lockout;
    public bool shootDelayBool;
    public RaycastHit hit;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null)
        {
            for (int i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.phase != TouchPhase.Began) continue;
                if (!Physics.Raycast(cam.ScreenPointToRay(t.position), out hit)) continue;
                // The flag is set inside this loop, so a second finger landing in the same frame
                // cannot fire again.
                if (hit.collider.gameObject.name == TargetName && !shootDelayBool)
                {
                    countTaps++;
                    Shoot();
                    shootDelayBool = true;
                }
            }
        }
        if (countTaps == 1 && !shootDelayBool) fireMuzzle?.SetActive(false);
        if (shootDelayBool)
        {
            // Counting starts in the shot's own frame and must pass below zero: with 0.125 s
            // frames, 0.5 reaches 0 on the fourth pass and unlocks on the fifth.
            shootDelay -= Time.deltaTime;
            if (shootDelay < 0f)
            {
                fireMuzzle?.SetActive(false);
                shootDelay = Lockout;
                shootDelayBool = false;
            }
        }
    }

    public void Shoot()
    {
        fireMuzzle?.SetActive(true);
        bulletImpact?.SetActive(true);
        SendMessage("FallAnimation");
    }
}
