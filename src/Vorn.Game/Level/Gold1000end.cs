using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>The menu's one-time popup about the 1000 gold the finale granted.</summary>
public sealed class Gold1000end : Component
{
    public GameObject? popup_1000gold;

    protected override void Start()
    {
        if (!Prefs.HasKey(StoredKeys.Gold1000EndGame) || Prefs.HasKey(StoredKeys.Gold1000EndGameCollected)) return;
        popup_1000gold?.SetActive(true);
        Prefs.SetString(StoredKeys.Gold1000EndGameCollected, StoredKeys.Gold1000EndGameCollectedText);
    }

    /// <summary>The popup's close control.</summary>
    public void Close_1000GoldPopup() => popup_1000gold?.SetActive(false);
}
