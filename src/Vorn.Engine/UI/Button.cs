using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;

namespace Vorn.Engine.UI;

/// <summary>Data of one pointer event: the finger and where it is in screen pixels.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 ScreenPosition);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>
/// A pressable control: press, release and click events, hover and pressed looks, and a keyboard
/// shortcut that presses it like a finger would.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private readonly List<Action> onClick = new();
    private readonly List<Action> onPress = new();
    private readonly List<Action> onRelease = new();

    private bool _interactable = true;

    /// <summary>A button that is not interactable ignores presses and wears its disabled look.</summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) IsPressed = false;
            UpdateLook();
        }
    }
    public Rendering.Color normalColor { get; set; } = Rendering.Color.White;
    public Rendering.Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Rendering.Color pressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Rendering.Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The graphic tinted by the button's state (its image by default).</summary>
    public Graphic? targetGraphic { get; set; }
    /// <summary>The key that presses this button, or <see cref="Key.None"/>.</summary>
    public Key shortcut { get; set; }

    public bool IsPressed { get; private set; }
    public bool IsHovered { get; private set; }

    /// <summary>Listeners run in the order added. Clicks fire on release over the button.</summary>
    public void AddClick(Action a) => onClick.Add(a);
    public void AddPress(Action a) => onPress.Add(a);
    public void AddRelease(Action a) => onRelease.Add(a);
    public void RemoveAllListeners() { onClick.Clear(); onPress.Clear(); onRelease.Clear(); }
    public int ClickListenerCount => onClick.Count;

    protected internal override void Awake() => targetGraphic ??= GetComponent<Image>();

    public void OnPointerDown(PointerEvent e)
    {
        if (!interactable) return;
        IsPressed = true;
        Run(onPress);
        UpdateLook();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Run(onRelease);
        UpdateLook();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable) return;
        Run(onClick);
    }

    public void OnPointerEnter(PointerEvent e) { IsHovered = true; UpdateLook(); }
    public void OnPointerExit(PointerEvent e) { IsHovered = false; UpdateLook(); }

    /// <summary>Runs the click listeners as if tapped (for code that presses a button).</summary>
    public void Click() => OnPointerClick(new PointerEvent(-1, Vector2.Zero));

    private static void Run(List<Action> list)
    {
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    internal void UpdateLook()
    {
        if (targetGraphic == null) return;
        targetGraphic.StateTint = !interactable ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        UpdateLook();
    }
}
