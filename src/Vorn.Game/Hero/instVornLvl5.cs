using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Hero;

/// <summary>
/// When level 5 is replayed from the vault (it was finished and the vault start is chosen), puts the
/// hero at the vault, starts the boss-fight music and takes the finish line away.
/// </summary>
public sealed class instVornLvl5 : Component
{
    public static readonly Vector3 VaultPosition = new(215.22f, 14.87f, 393.8f);

    public GameObject? vornToInst;
    public GameObject? bossFightMus;
    public GameObject? endTrigger;
    public GameObject? endTriggerTex;
    /// <summary>Where the vault start puts the hero (the vault of the level as built).</summary>
    public Vector3 vaultPosition = VaultPosition;
    /// <summary>The follow camera's pivot, snapped behind the hero after the move.</summary>
    public Transform? cameraPivot;

    protected override void Start()
    {
        if (!Prefs.HasKey(StoredKeys.HScoreStringLevel(5)) || !Prefs.HasKey(StoredKeys.VornPosVaultLvl5)) return;
        if (vornToInst != null) Warp(vornToInst, vaultPosition, cameraPivot);
        bossFightMus?.SetActive(true);
        endTrigger?.SetActive(false);
        endTriggerTex?.SetActive(false);
    }

    /// <summary>
    /// Moves the hero at once: his controller forgets the motion it had (no fall or run carried
    /// over) and the follow camera jumps behind him instead of sweeping across the level.
    /// </summary>
    public static void Warp(GameObject hero, Vector3 to, Transform? cameraPivot)
    {
        var from = hero.transform.position;
        hero.transform.position = to;
        if (hero.GetComponent<CameraRelativeControl>() is { } crc)
        {
            crc.velocity = Vector3.Zero;
            crc.movement2 = Vector3.Zero;
            crc.MoveStop();
        }
        if (cameraPivot != null) cameraPivot.position += to - from;
    }
}
