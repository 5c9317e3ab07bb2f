using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// One gold bar: it spins while a camera sees it, and when the hero touches it it is collected
/// once for the whole installation. The level's counter, the list of collected bars and the
/// gold (1, or 10 for hidden treasure) are written together at that moment, so a finish or a
/// death right after never loses any of them. The bar then flies up out of reach and goes.
/// </summary>
public sealed class GemCounter : Component
{
    public const float SpinDegreesPerSecond = 25f;
    public const float FlySpeed = 30f;
    public const float RemoveDelay = 1.8f;

    private sealed class Shared
    {
        public bool GemRedStop;
    }

    /// <summary>A collection is pending: no other bar is taken until the collected one has left the hero.</summary>
    public static bool GemRedStop
    {
        get => S.GemRedStop;
        set => S.GemRedStop = value;
    }

    private static Shared S => EngineContext.Current.RunState<Shared>();

    public bool shouldFlyUp;
    public Vector3 targetPosition;
    /// <summary>The collection effect, shown when the bar is taken.</summary>
    public GameObject? goldbarObj;
    public destroyGoldbars? _DestroyGoldbars;
    public musicSwitcher? musicSwitcherScript;
    public int goldbarCount;
    public int LevelIDgc;
    /// <summary>The bar is in view of the camera.</summary>
    public bool rotateCulling;
    /// <summary>Hidden treasure: it does not spin and is worth 10 gold.</summary>
    public bool dontRotate;
    /// <summary>This bar was collected (and credited).</summary>
    public bool collected;
    private bool completed;
    // The collection's writes: the counter, the list of collected bars and the gold. Kept and
    // cleared after each write, so taking a bar makes no new batch.
    private readonly StoreBatch batch = new(4);

    /// <summary>Raised when a bar is collected (the bot and tests count them).</summary>
    public static event Action<GemCounter>? Collected;

    protected override void Start()
    {
        LevelIDgc = gameObject.scene.buildIndex;
        targetPosition = new Vector3(0f, 1000f, 0f);
        GemRedStop = false;
    }

    protected override void Update()
    {
        rotateCulling = InView();
        if (rotateCulling && !dontRotate)
            transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinDegreesPerSecond * Time.deltaTime * MathF.PI / 180f) * transform.rotation;
        if (shouldFlyUp)
        {
            var p = transform.position;
            var to = targetPosition - p;
            float step = FlySpeed * Time.deltaTime;
            transform.position = to.Length() <= step ? targetPosition : p + Vector3.Normalize(to) * step;
        }
    }

    private bool InView()
    {
        var cam = Camera.main;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(transform.position);
        return s.Z > 0f && s.Z < cam.farClipPlane && s.X >= 0f && s.X <= Screen.width && s.Y >= 0f && s.Y <= Screen.height;
    }

    protected override void OnTriggerEnter(Collider other) => TryCollect(other);

    // A bar the hero still stands in once the one before has gone is taken then.
    protected override void OnTriggerStay(Collider other) => TryCollect(other);

    private void TryCollect(Collider other)
    {
        if (collected || GemRedStop || !other.CompareTag("Player")) return;
        try
        {
            CountGoldbars(batch);
            if (_DestroyGoldbars != null && !_DestroyGoldbars.Add(gameObject.name, batch)) return;
            GUIscript2.ChangeScore(dontRotate ? GUIscript2.HiddenGoldValue : GUIscript2.GoldBarValue, batch);
            Prefs.Write(batch);
        }
        finally
        {
            batch.Clear();
        }
        collected = true;
        GemRed();
        Collected?.Invoke(this);
    }

    /// <summary>Raises the level's bar counter (levels 1–5 only) into <paramref name="batch"/>.</summary>
    public void CountGoldbars(StoreBatch batch)
    {
        if (LevelIDgc < StoredKeys.FirstGoldbarsBuildIndex || LevelIDgc > StoredKeys.LastGoldbarsBuildIndex) return;
        goldbarCount = Prefs.GetInt(StoredKeys.GoldbarsSum(LevelIDgc)) + 1;
        batch.SetInt(StoredKeys.GoldbarsSum(LevelIDgc), goldbarCount);
    }

    /// <summary>The collection: the sound, the pending mark, the flight and the effect.</summary>
    public void GemRed()
    {
        musicSwitcherScript?.GemSound();
        GemRedStop = true;
        shouldFlyUp = true;
        goldbarObj?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!collected || completed || !GemRedStop) return;
        completed = true;
        GemRedStop = false;
        GameObject.Destroy(gameObject, RemoveDelay);
    }
}
