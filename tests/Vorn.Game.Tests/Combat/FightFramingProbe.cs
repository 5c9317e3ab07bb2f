/*
 * Collects evidence during a run for a test to assert on afterwards. Each LateUpdate goes through
 * the living enemies, passes Zuziras to CheckMerge, times how long each enemy has held the hero,
 * and hands the settled ones to CheckFraming, which boxes the enemy on screen and lets Compare
 * test that box against each control. Framings tells an empty Covered list that was earned from
 * one where nothing was ever checked.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

/// <summary>
/// Watches a level's fights from the player's seat. Once an enemy has held the hero for
/// <see cref="SettleSeconds"/> (the camera has glided into the fight framing), its tap capsule is
/// projected to the screen and compared with every shown HUD button and the shoot hint; any
/// overlap is noted. A Zuzira whose body comes closer to the hero's than their two radii is noted
/// as merged.
/// </summary>
public sealed class FightFramingProbe : Component
{
    public const float SettleSeconds = 1.2f;
    /// <summary>
    /// Both stop at five entries, so five may stand for more.
    /// </summary>
    public readonly List<string> Covered = new(), Merged = new();
    public int Framings;
    /// <summary>
    /// Game time at which the present hold began. The entry is dropped when the hold breaks, so a
    /// new one waits the full time again: held from 10.0 s, checked from 11.2 s.
    /// </summary>
    private readonly Dictionary<EnemySight, float> heldSince = new();
    private List<EnemySight> sights = new();
    private List<Button> buttons = new();
    /// <summary>
    /// Far enough below zero that the first LateUpdate fills the lists.
    /// </summary>
    private int refreshedAt = -100;

    protected override void LateUpdate()
    {
        // The scene is searched only every 30 frames, so listed objects may be destroyed in
        // between; the loops therefore test IsDestroyed before using them.
        if (Time.frameCount - refreshedAt >= 30)
        {
            refreshedAt = Time.frameCount;
            sights = GameObject.FindObjectsOfType<EnemySight>();
            buttons = GameObject.FindObjectsOfType<Button>();
        }
        var hero = GameObject.FindWithTag("Player");
        var cam = Camera.main;
        if (hero == null || cam == null) return;
        foreach (var s in sights)
        {
            if (s.IsDestroyed || s._animEnemy == null || s._animEnemy.enemyDead) continue;
            // Comes before the hold test so that a Zuzira still running in is checked too.
            if (s.isZUZIRA) CheckMerge(s, hero);
            // A Zuzira counts as holding the hero only while striking, the others as soon as they
            // see him.
            bool held = s.isZUZIRA ? s.isMeleeAttack : s.isVornVisible;
            if (!held) { heldSince.Remove(s); continue; }
            if (!heldSince.TryGetValue(s, out float since)) heldSince[s] = since = Time.time;
            if (Time.time - since < SettleSeconds) continue;
            CheckFraming(s, cam);
        }
    }

    private void CheckMerge(EnemySight s, GameObject hero)
    {
        var me = hero.GetComponent<CharacterController>();
        var it = s.character;
        if (me == null || it == null) return;
        var a = hero.transform.position;
        var b = it.transform.position;
        float d = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
        // Distance is measured on the ground plane, with 0.05 of slack for bodies that merely
        // touch: radii of 0.5 and 0.4 are noted only below 0.85.
        float touch = me.radius + it.radius - 0.05f;
        if (d < touch && Merged.Count < 5) Merged.Add($"{s.transform.parent?.name} {d:0.00} from the hero (bodies touch at {touch:0.00}) at t {Time.time:0.0}");
    }

    private void CheckFraming(EnemySight s, Camera cam)
    {
        var shoot = s.transform.parent?.gameObject.GetComponentInChildren<ShootEnemy>();
        var body = shoot?.EnemyCharacterAnim?.GetComponent<CapsuleCollider>();
        if (body == null) return;
        // Counts one per enemy per frame, not one per fight.
        Framings++;
        var t = body.transform;
        // A level axis across the camera's view. Adding the radius along it and half the height
        // along the capsule's own axis gives four corners that face the camera, whichever way the
        // enemy is turned.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, cam.transform.forward));
        var c = t.TransformPoint(body.center);
        var up = t.TransformDirection(new Vector3(0, body.height / 2, 0));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in new[] { c + up - right * body.radius, c + up + right * body.radius, c - up - right * body.radius, c - up + right * body.radius })
        {
            var q = cam.WorldToScreenPoint(p);
            x0 = MathF.Min(x0, q.X); x1 = MathF.Max(x1, q.X);
            y0 = MathF.Min(y0, q.Y); y1 = MathF.Max(y1, q.Y);
        }
        var target = new Rect(x0, y0, x1 - x0, y1 - y0);
        foreach (var b in buttons)
            if (!b.IsDestroyed && b.gameObject.activeInHierarchy) Compare(s, target, b.gameObject);
        var hint = GameObject.Find("ShootMode");
        if (hint != null && hint.activeInHierarchy) Compare(s, target, hint);
    }

    private void Compare(EnemySight s, Rect target, GameObject control)
    {
        var rt = control.GetComponent<RectTransform>();
        var canvas = rt == null ? null : EventSystem.CanvasOf(rt);
        if (rt == null || canvas == null) return;
        var r = rt.DrawnRect;
        // The control's rectangle is converted from canvas to screen units, because the enemy's
        // box is already in screen units.
        var lo = canvas.CanvasToScreen(new Vector2(r.x, r.y));
        var hi = canvas.CanvasToScreen(new Vector2(r.xMax, r.yMax));
        // Strict comparisons, so edges that only meet are no overlap: a box ending at x 680 is
        // clear of a button starting at 680.
        bool overlap = target.x < hi.X && target.xMax > lo.X && target.y < hi.Y && target.yMax > lo.Y;
        if (overlap && Covered.Count < 5)
            Covered.Add($"{s.transform.parent?.name} at ({target.x:0}, {target.y:0}, {target.width:0}×{target.height:0}) under {control.name} ({lo.X:0}, {lo.Y:0})–({hi.X:0}, {hi.Y:0}) at t {Time.time:0.0}");
    }
}
