using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.UI;

namespace Vorn.Game.Level;

/// <summary>Remembers one enemy the radar has just marked, for a short time.</summary>
public sealed class Bleep
{
    public GameObject? EnemyToRepresent;
    public float TTL;

    public Bleep(GameObject newEnemyToRepresent, float newTTL)
    {
        EnemyToRepresent = newEnemyToRepresent;
        TTL = newTTL;
    }

    public void UpdateTTL(float timeToDecrease) => TTL -= timeToDecrease;

    public bool IsTimeToRemove() => TTL < 0f;

    public bool HasSameEnemyToRepresent(GameObject? enemy) => ReferenceEquals(EnemyToRepresent, enemy);
}

/// <summary>
/// The circular radar of the HUD: a line sweeps around, and when it passes an enemy (tag
/// "tulsgorn") a blip lights up where the enemy stands relative to the hero (his right is the
/// radar's right, his forward its up), and fades. Enemies beyond the radar's reach sit on the rim.
/// Blips come from a fixed pool, so a long run neither grows their number nor allocates per frame.
/// </summary>
public sealed class Radar2D : Component
{
    public const string EnemyTag = "tulsgorn";

    public Transform? Player;
    public Transform? myTransform;
    public Transform? RotatingLine;
    /// <summary>Sweep speed in degrees per second; negative turns clockwise.</summary>
    public float RotationSpeed = -180f;
    /// <summary>Seconds an enemy stays marked after a blip, during which it gets no new blip.</summary>
    public float BleepInListLifeSpan = 0.5f;
    /// <summary>The sweep angle in degrees, kept in (−360, 360); 0 points to the hero's right.</summary>
    public float currentAngle;
    /// <summary>Radius of the radar face in radar units.</summary>
    public float MaxRadarRangeOnScreen = 1.45f;
    /// <summary>World units per radar unit: the face shows MaxRadarRangeOnScreen × this many units around the hero.</summary>
    public float worldUnitsPerRadarUnit = 1f;
    /// <summary>Canvas units per radar unit (the face's radius in canvas units / MaxRadarRangeOnScreen).</summary>
    public float canvasUnitsPerRadarUnit = 50f;
    /// <summary>Degrees added to the sweep angle for the line's drawn rotation (0 for a line drawn pointing right).</summary>
    public float RotatingLineOffset;
    /// <summary>Makes one blip graphic under the given parent (the blip template); it must carry a <see cref="RadarBlip"/>.</summary>
    public Func<Transform, GameObject>? BleepTemplate;
    /// <summary>How many blip graphics the radar keeps; beyond that the faintest is reused.</summary>
    public int MaxBlips = 16;

    public readonly List<GameObject> allEnemies = new();
    public readonly List<Bleep> EnemiesToShow = new();

    private readonly List<Bleep> spareRecords = new();
    private readonly List<RadarBlip> blips = new();

    /// <summary>The blip graphics made so far (never more than <see cref="MaxBlips"/>).</summary>
    public IReadOnlyList<RadarBlip> Blips => blips;

    protected override void Start()
    {
        myTransform ??= transform;
        Player ??= GameObject.FindWithTag("Player")?.transform;
        RotatingLine ??= GameObject.Find("RotatingLine")?.transform;
        if (BleepTemplate == null) return;
        for (int i = 0; i < MaxBlips; i++)
        {
            var go = BleepTemplate(myTransform);
            var blip = go.GetComponent<RadarBlip>() ?? go.AddComponent<RadarBlip>();
            go.SetActive(false);
            blips.Add(blip);
        }
    }

    protected override void Update()
    {
        UpdateRotatingLine();
        if (Player != null && !Player.gameObject.IsDestroyed) UpdateEnemiesOnRadar();
    }

    public void UpdateRotatingLine()
    {
        currentAngle += RotationSpeed * Time.deltaTime;
        currentAngle %= 360f;
        // A turn about the screen's normal: the line's own right points at the sweep bearing, counter-clockwise on screen.
        if (RotatingLine != null) RotatingLine.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (currentAngle + RotatingLineOffset) * Mathf.Deg2Rad);
    }

    public void UpdateEnemiesOnRadar()
    {
        GameObject.FindGameObjectsWithTag(EnemyTag, allEnemies);
        float dt = Time.deltaTime;
        for (int i = EnemiesToShow.Count - 1; i >= 0; i--)
        {
            var b = EnemiesToShow[i];
            b.UpdateTTL(dt);
            if (!b.IsTimeToRemove()) continue;
            b.EnemyToRepresent = null;
            EnemiesToShow.RemoveAt(i);
            spareRecords.Add(b);
        }
        for (int i = 0; i < allEnemies.Count; i++)
        {
            var enemy = allEnemies[i];
            if (EnemyInList(enemy) || !LineCrossingOver(enemy)) continue;
            EnemiesToShow.Add(NewRecord(enemy));
            var p = Player!.InverseTransformPoint(enemy.transform.position);
            var v = new Vector3(p.X, p.Z, 0f) / worldUnitsPerRadarUnit;
            if (Vector3.Distance(Player.position, enemy.transform.position) / worldUnitsPerRadarUnit > MaxRadarRangeOnScreen) v = RecalculateXandYPos(v);
            ShowBlip(v);
        }
    }

    /// <summary>
    /// Whether the sweep is within about 18 degrees of the enemy's bearing. The bearing is taken in
    /// the hero's frame, the same frame the blips are drawn in, so a blip lights up under the line;
    /// the test is three-dimensional, so an enemy steeply above or below never shows.
    /// </summary>
    public bool LineCrossingOver(GameObject enemy)
    {
        if (Player == null) return false;
        var d = Player.InverseTransformDirection(enemy.transform.position - Player.position);
        if (d.LengthSquared() < 1e-8f) return false;
        var a = Vector3.Normalize(d);
        float theta = currentAngle / 360f * 6.28318f;
        var b = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
        return Vector3.Dot(a, b) > 0.95f;
    }

    public bool EnemyInList(GameObject enemy)
    {
        for (int i = 0; i < EnemiesToShow.Count; i++)
            if (EnemiesToShow[i].HasSameEnemyToRepresent(enemy)) return true;
        return false;
    }

    public Vector3 RecalculateXandYPos(Vector3 v) => v.LengthSquared() < 1e-12f ? v : Vector3.Normalize(v) * MaxRadarRangeOnScreen;

    private Bleep NewRecord(GameObject enemy)
    {
        if (spareRecords.Count == 0) return new Bleep(enemy, BleepInListLifeSpan);
        var b = spareRecords[^1];
        spareRecords.RemoveAt(spareRecords.Count - 1);
        b.EnemyToRepresent = enemy;
        b.TTL = BleepInListLifeSpan;
        return b;
    }

    private void ShowBlip(Vector3 v)
    {
        if (blips.Count == 0) return;
        RadarBlip pick = blips[0];
        for (int i = 0; i < blips.Count; i++)
        {
            var b = blips[i];
            if (!b.gameObject.activeSelf) { pick = b; break; }
            if (b.Remaining < pick.Remaining) pick = b;
        }
        pick.Light(new Vector2(v.X, v.Y) * canvasUnitsPerRadarUnit);
    }
}

/// <summary>One radar blip: lit at full strength, it fades over its lifetime and then switches itself off.</summary>
public sealed class RadarBlip : Component
{
    public float lifetime = 1.8f;
    public float age;
    private Image? image;
    private float baseAlpha = 1f;

    /// <summary>Seconds until the blip is gone.</summary>
    public float Remaining => gameObject.activeSelf ? MathF.Max(0f, lifetime - age) : 0f;

    /// <summary>The blip's current strength, 1 when lit and 0 when gone.</summary>
    public float Strength => lifetime <= 0f ? 0f : Math.Clamp(1f - age / lifetime, 0f, 1f);

    public void Light(Vector2 canvasPosition)
    {
        if (image == null)
        {
            image = GetComponent<Image>();
            if (image != null) baseAlpha = image.color.a;
        }
        age = 0f;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = canvasPosition;
        gameObject.SetActive(true);
        Fade();
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= lifetime)
        {
            gameObject.SetActive(false);
            return;
        }
        Fade();
    }

    private void Fade()
    {
        if (image == null) return;
        var c = image.color;
        image.color = c with { a = baseAlpha * Strength };
    }
}

/// <summary>Makes this object trail a target (the hero when unset), with an offset and damping.</summary>
public sealed class FollowTarget2DRadar : Component
{
    public Transform? targetToFollow;
    public Vector3 Offset;
    public float damping = 1f;
    public Transform? myTransform;

    protected override void Start()
    {
        myTransform ??= transform;
        targetToFollow ??= GameObject.FindWithTag("Player")?.transform;
    }

    protected override void Update()
    {
        if (targetToFollow == null || myTransform == null) return;
        float f = Math.Clamp(Time.deltaTime * damping, 0f, 1f);
        myTransform.position = Vector3.Lerp(myTransform.position, targetToFollow.position + Offset, f);
    }
}

/// <summary>A test mover for the radar: pushes its rigid body forward by the vertical axis and turns it by the horizontal one.</summary>
public sealed class Movement2DRadar : Component
{
    public float propulsion = 500f;
    public float leftRight = 15f;
    public Rigidbody? rb;
    public Transform? myTransform;

    protected override void Start()
    {
        myTransform ??= transform;
        rb ??= GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (rb == null || myTransform == null) return;
        rb.AddForce(myTransform.forward * propulsion * Input.GetAxis("Vertical"));
        rb.AddTorque(myTransform.up * leftRight * Input.GetAxis("Horizontal"));
    }
}
