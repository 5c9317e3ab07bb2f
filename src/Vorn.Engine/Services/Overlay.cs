using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Services;

/// <summary>
/// One canvas above every scene, kept across scene loads, owned by the outside services: ad
/// cards, the game service's screens, the busy spinner and short toasts. A card is modal: while
/// it is shown, its full-window backdrop takes every touch and key, so nothing under it can be
/// pressed; its own buttons hit-test above everything else. Toasts and the spinner never catch
/// the pointer. Everything here runs on real time, so it works behind a frozen game.
/// </summary>
public sealed class Overlay
{
    /// <summary>Above every scene canvas.</summary>
    public const int SortingOrder = 1000;

    private readonly List<GameObject> cards = new();
    private readonly OverlayDriver driver;

    internal Overlay(EngineContext context)
    {
        var scene = context.Scenes.PersistentScene;
        Root = new GameObject("Overlay", scene);
        Canvas = Root.AddComponent<Canvas>();
        Canvas.sortingOrder = SortingOrder;
        driver = Root.AddComponent<OverlayDriver>();
        driver.device = context.Device;

        // Cards go under this node, toasts and the spinner above it: a toast stays readable over a card.
        Cards = Node("Overlay_Cards", Root.transform);
        Cards.GetComponent<RectTransform>()!.Stretch();

        // Under the top bar, in the band where no panel keeps buttons; the bottom edge holds the HUD's.
        var toast = Node("Overlay_Toast", Root.transform);
        toast.GetComponent<RectTransform>()!.Anchor(0.5f, 1f, 0f, -112f, 760f, 56f);
        var back = toast.AddComponent<Image>();
        back.color = new Color(0.05f, 0.06f, 0.07f, 0.85f);
        back.raycastTarget = false;
        var label = Node("Overlay_Toast_Text", toast.transform).AddComponent<Text>();
        label.rectTransform.Stretch(8f);
        label.fontSize = 24f;
        label.color = new Color(0.97f, 0.95f, 0.88f);
        toast.SetActive(false);
        driver.toast = toast;
        driver.toastText = label;

        var spinner = Node("Overlay_Spinner", Root.transform);
        spinner.GetComponent<RectTransform>()!.Anchor(0.5f, 0.5f, 0f, 0f, 120f, 120f);
        var dots = new Image[8];
        for (int i = 0; i < dots.Length; i++)
        {
            float a = i * MathF.Tau / dots.Length;
            var d = Node("Overlay_Spinner_Dot", spinner.transform).AddComponent<Image>();
            d.rectTransform.Anchor(0.5f, 0.5f, 0f, 0f, 16f, 16f);
            d.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            d.rectTransform.anchoredPosition = new Vector2(MathF.Sin(a), MathF.Cos(a)) * 40f;
            d.raycastTarget = false;
            dots[i] = d;
        }
        spinner.SetActive(false);
        driver.spinner = spinner;
        driver.spinnerDots = dots;
    }

    public GameObject Root { get; }
    public Canvas Canvas { get; }

    /// <summary>The node cards hang under.</summary>
    public GameObject Cards { get; }

    /// <summary>
    /// A new card, hidden: a full-window backdrop (dimmed by <paramref name="backdrop"/>) that
    /// blocks touches and keys to everything below while shown. Put its content under it and
    /// show it with <c>SetActive(true)</c>.
    /// </summary>
    public GameObject AddCard(string name, Color? backdrop = null)
    {
        var card = Node(name, Cards.transform);
        card.GetComponent<RectTransform>()!.Stretch();
        var img = card.AddComponent<Image>();
        img.color = backdrop ?? new Color(0f, 0f, 0f, 0.7f);
        img.raycastTarget = true;
        img.modal = true;
        // The keyboard and pad focus walk the card's own buttons while it shows.
        card.AddComponent<FocusScope>();
        card.SetActive(false);
        cards.Add(card);
        return card;
    }

    /// <summary>A card is shown: the game under the overlay gets no touches or keys.</summary>
    public bool IsBlocking
    {
        get
        {
            foreach (var c in cards) if (!c.IsDestroyed && c.activeInHierarchy) return true;
            return false;
        }
    }

    /// <summary>Shows a short line near the top of the window for some seconds of real time; a new one replaces it.</summary>
    public void Toast(string text, float seconds = 2.5f) => driver.ShowToast(text, seconds);

    /// <summary>The toast on screen, or null.</summary>
    public string? CurrentToast => driver.toast!.activeSelf ? driver.toastText!.text : null;

    /// <summary>The busy spinner is on screen (it follows the device's busy-spinner switch).</summary>
    public bool SpinnerShown => driver.spinner!.activeSelf;

    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, parent.gameObject.scene);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }
}

/// <summary>Runs the overlay's toast and spinner on real time.</summary>
internal sealed class OverlayDriver : Component
{
    internal Device.DeviceServices? device;
    internal GameObject? toast;
    internal Text? toastText;
    internal GameObject? spinner;
    internal Image[]? spinnerDots;
    private float toastLeft;
    private float spin;

    internal void ShowToast(string text, float seconds)
    {
        toastText!.text = text;
        toast!.SetActive(true);
        toastLeft = seconds;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (toast!.activeSelf)
        {
            toastLeft -= dt;
            if (toastLeft <= 0f) toast.SetActive(false);
        }

        bool busy = device!.BusySpinner;
        if (spinner!.activeSelf != busy) spinner.SetActive(busy);
        if (busy)
        {
            spin += dt * 10f;
            var dots = spinnerDots!;
            for (int i = 0; i < dots.Length; i++)
            {
                float age = ((spin - i) % dots.Length + dots.Length) % dots.Length / dots.Length;
                dots[i].color = new Color(1f, 1f, 1f, 0.25f + 0.75f * (1f - age));
            }
        }
    }
}
