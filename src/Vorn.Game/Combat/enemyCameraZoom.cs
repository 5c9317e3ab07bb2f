using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Combat;

/// <summary>
/// A zone on the way to an enemy: the grounded hero walking in gets a camera flight toward the
/// enemy under an old-TV filter for 4.5 s. Anything else entering (or a jumping hero) removes the
/// zone unplayed.
/// </summary>
public sealed class enemyCameraZoom : Component
{
    public const float ZoomSeconds = 4.5f;

    public GameObject? enemyCameraFlight;
    public GameObject? OnScreenGUI2;
    public CameraRelativeControl? _CRC4;
    public PointerListener? PointerL1, PointerL2;
    public Component? CamF_zoom_enemy;
    public bool played;

    protected override void OnTriggerEnter(Collider other)
    {
        if (played) return;
        bool grounded = _CRC4?.character != null && _CRC4.character.isGrounded;
        if (!other.CompareTag("Player") || !grounded)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        played = true;
        enemyCameraFlight?.SetActive(true);
        _CRC4?.MoveStop();
        PointerL1?.StopUnexpectedPressed();
        PointerL2?.StopUnexpectedPressed();
        StartCoroutine(Camera_Filter_Zoom());
        Prefs.SetString(StoredKeys.EnemyZoom, StoredKeys.EnemyZoomText);
    }

    private readonly Func<float> zoomIn;
    private readonly Action zoomOut;

    public enemyCameraZoom()
    {
        zoomIn = ZoomIn;
        zoomOut = ZoomOut;
    }

    /// <summary>The old-TV filter and no HUD for the flight, then the zone removes itself.</summary>
    public IEnumerator<Wait> Camera_Filter_Zoom() => Routines.Timed(nameof(Camera_Filter_Zoom), zoomIn, zoomOut);

    private float ZoomIn()
    {
        if (CamF_zoom_enemy != null) CamF_zoom_enemy.enabled = true;
        OnScreenGUI2?.SetActive(false);
        return ZoomSeconds;
    }

    private void ZoomOut()
    {
        OnScreenGUI2?.SetActive(true);
        if (CamF_zoom_enemy != null) CamF_zoom_enemy.enabled = false;
        GameObject.Destroy(gameObject);
    }
}
