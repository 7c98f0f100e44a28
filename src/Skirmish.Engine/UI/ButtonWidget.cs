using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.UI;

/// <summary>
/// A control that raises <see cref="Clicked"/> when pressed and released on it without a drag. It takes the pointer
/// through a widget on its object (usually an image), which it tints to show its state.
/// </summary>
public sealed class ButtonWidget : Behaviour, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler
{
    private bool interactable = true;
    private Widget? target;

    /// <summary>Raised on a click while interactable.</summary>
    public event Action? Clicked;

    /// <summary>Raised when a pointer goes down on the button while interactable (hold-to-act controls).</summary>
    public event Action? Pressed;

    /// <summary>Raised when the pointer that pressed the button lifts, wherever it is.</summary>
    public event Action? Released;

    /// <summary>Whether the button reacts; a button that does not still takes presses (they do nothing).</summary>
    public bool Interactable
    {
        get => interactable;
        set { interactable = value; if (!value) IsPressed = false; ShowState(); }
    }

    /// <summary>True while a pointer holds the button down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The widget tinted to show the state; by default the first widget on the object.</summary>
    public Widget? Target
    {
        get => target ??= objectRef?.GetComponent<Widget>();
        set { target = value; ShowState(); }
    }

    /// <summary>Tint at rest.</summary>
    public Color NormalTint { get; set; } = Color.White;

    /// <summary>Tint while held.</summary>
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Raises the click as if tapped (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        if (!interactable) return;
        IsPressed = true;
        ShowState();
        Pressed?.Invoke();
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        ShowState();
        Released?.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    /// <summary>Shows the rest state when attached.</summary>
    protected internal override void OnAttached() => ShowState();

    private void ShowState()
    {
        var t = Target;
        if (t == null) return;
        t.Tint = !interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }
}
