using Skirmish.Engine.Core;
using Skirmish.Engine.Input;

namespace Skirmish.Engine.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the keyboard; typed characters are added up to the character limit,
/// Backspace removes the last one (repeating while held). Enter, Escape or a press elsewhere ends the edit and raises
/// <see cref="EditEnded"/>. The text is shown as typed, never read as markup.
/// </summary>
public sealed class InputFieldWidget : Behaviour, IPointerPressHandler
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;
    private string text = "";
    private int characterLimit;
    private double backspaceNextRepeat;

    /// <summary>Raised with the text after each change made by typing.</summary>
    public event Action<string>? TextChanged;

    /// <summary>Raised with the text when an edit ends (Enter, Escape, a press elsewhere, or <see cref="EndEdit"/>).</summary>
    public event Action<string>? EditEnded;

    /// <summary>The text; setting it cuts it to the character limit.</summary>
    public string Text
    {
        get => text;
        set { text = Cut(value ?? ""); Refresh(); }
    }

    /// <summary>Most characters the text may hold; 0 or less means no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = value; text = Cut(text); Refresh(); }
    }

    /// <summary>Whether presses give it the keyboard.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The text widget that shows the text (markup off).</summary>
    public TextWidget? TextDisplay { get; set; }

    /// <summary>An optional text shown while the text is empty and the field is not being edited.</summary>
    public TextWidget? Placeholder { get; set; }

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Gives the field the keyboard (ending the edit of another field).</summary>
    public void Focus()
    {
        if (IsFocused || !Interactable) return;
        var ui = UiSystem.Of(World);
        ui.FocusedField?.EndEdit();
        ui.FocusedField = this;
        IsFocused = true;
        backspaceNextRepeat = double.MaxValue;
        Refresh();
    }

    /// <summary>Ends the edit and raises <see cref="EditEnded"/>; does nothing when not editing.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var ui = UiSystem.Of(World);
        if (ui.FocusedField == this) ui.FocusedField = null;
        Refresh();
        EditEnded?.Invoke(text);
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => Focus();

    /// <summary>Ends a running edit when the field goes away or is disabled.</summary>
    protected internal override void OnDisabled() => EndEdit();

    /// <summary>Takes this frame's keys and characters (the UI calls it while focused, at the start of the frame).</summary>
    internal void TakeKeyboard(InputState input, double now)
    {
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape)) { EndEdit(); return; }
        bool changed = false;
        if (input.WasKeyPressed(Key.Backspace))
        {
            changed |= RemoveLast();
            backspaceNextRepeat = now + RepeatDelay;
        }
        else if (input.IsKeyDown(Key.Backspace) && now >= backspaceNextRepeat)
        {
            changed |= RemoveLast();
            backspaceNextRepeat = now + RepeatInterval;
        }
        foreach (char c in input.TypedText)
        {
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            text += c;
            changed = true;
        }
        if (!changed) return;
        Refresh();
        TextChanged?.Invoke(text);
    }

    private bool RemoveLast()
    {
        if (text.Length == 0) return false;
        int cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        text = text[..^cut];
        return true;
    }

    private string Cut(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private void Refresh()
    {
        if (TextDisplay != null)
        {
            TextDisplay.Markup = false;
            TextDisplay.Text = IsFocused ? text + "|" : text;
        }
        if (Placeholder != null && Placeholder.objectRef != null)
            Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
