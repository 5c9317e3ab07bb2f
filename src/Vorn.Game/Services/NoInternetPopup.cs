using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Game.Services;

/// <summary>
/// The shared "not available right now" popup (no video, no connection, a low rating): a strip on
/// the overlay, above every scene, in the band under the top bar where no panel has buttons. It
/// never takes the pointer, so whatever it overlaps stays pressable, and it hides itself on real
/// time, so it also ends behind a frozen game or after a scene change.
/// </summary>
public static class NoInternetPopup
{
    public const string Name = "Popup_No_internet";
    public const string Message = "NOT AVAILABLE - CHECK YOUR INTERNET CONNECTION";

    /// <summary>The popup of the running game, built on the overlay on first use.</summary>
    public static GameObject Get()
    {
        var overlay = EngineContext.Current.Services.Overlay;
        foreach (var child in overlay.Root.transform.Children)
            if (child.gameObject.name == Name && !child.gameObject.IsDestroyed) return child.gameObject;

        var scene = overlay.Root.scene;
        var popup = new GameObject(Name, scene);
        popup.transform.SetParent(overlay.Root.transform, false);
        // Under the top bar (which ends 100 units down) and above every panel's buttons.
        popup.AddComponent<RectTransform>().Anchor(0.5f, 1f, 0f, -112f, 760f, 64f);
        var back = popup.AddComponent<Image>();
        back.color = new Color(0.55f, 0.16f, 0.12f, 0.94f);
        back.raycastTarget = false;
        var textGo = new GameObject(Name + "_Text", scene);
        textGo.transform.SetParent(popup.transform, false);
        var text = textGo.AddComponent<Text>();
        text.rectTransform.Stretch(6f);
        text.text = Message;
        text.fontSize = 24f;
        text.bold = true;
        text.color = new Color(0.97f, 0.95f, 0.88f);
        popup.AddComponent<RealTimeNotice>();
        popup.SetActive(false);
        return popup;
    }

    /// <summary>Sets the popup's line (a scene's own popup without one is left as it is).</summary>
    public static void SetText(GameObject popup, string text)
    {
        foreach (var child in popup.transform.Children)
            if (child.gameObject.name == Name + "_Text" && child.gameObject.GetComponent<Text>() is { } t) t.text = text;
    }
}

/// <summary>Switches its object off once its real-time display span is over.</summary>
public sealed class RealTimeNotice : Component
{
    private float left;

    /// <summary>Shows the object for the given seconds of real time (a new call restarts the span).</summary>
    public void Show(float seconds)
    {
        left = seconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        if (left <= 0f) gameObject.SetActive(false);
    }
}
