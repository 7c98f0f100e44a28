using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;

namespace Skirmish.Game.Controls;

/// <summary>What a player can do with a gamepad's buttons (the sticks move and look); each action has one button.</summary>
public enum PadAction { Fire, Aim, Reload, SwitchWeapon, Grenade, Sprint, Scoreboard, Pause }

/// <summary>
/// The gamepad's bindings, kept in the profile under "pad_" + action as the button's name. Menus keep South to press
/// and East to step back whatever is bound; two actions never share a button.
/// </summary>
public static class PadBindings
{
    /// <summary>The bindings a fresh profile starts with.</summary>
    public static readonly IReadOnlyDictionary<PadAction, PadButton> Defaults = new Dictionary<PadAction, PadButton>
    {
        [PadAction.Fire] = PadButton.RightTrigger,
        [PadAction.Aim] = PadButton.LeftTrigger,
        [PadAction.Reload] = PadButton.West,
        [PadAction.SwitchWeapon] = PadButton.North,
        [PadAction.Grenade] = PadButton.RightBumper,
        [PadAction.Sprint] = PadButton.LeftStick,
        [PadAction.Scoreboard] = PadButton.Back,
        [PadAction.Pause] = PadButton.Start,
    };

    /// <summary>Every action, in the order of the settings screen.</summary>
    public static readonly PadAction[] Actions = Enum.GetValues<PadAction>();

    private static readonly PadButton[] current = Actions.Select(a => Defaults[a]).ToArray();

    /// <summary>The caption of an action on the settings screen.</summary>
    public static string Caption(PadAction a) => a == PadAction.SwitchWeapon ? "SWITCH WEAPON" : a.ToString().ToUpperInvariant();

    /// <summary>How the settings screen writes a button: "RIGHT TRIGGER", "SOUTH (A)", "D-PAD UP".</summary>
    public static string Label(PadButton b) => b switch
    {
        PadButton.South => "SOUTH (A)",
        PadButton.East => "EAST (B)",
        PadButton.West => "WEST (X)",
        PadButton.North => "NORTH (Y)",
        PadButton.LeftStick => "LEFT STICK PRESS",
        PadButton.RightStick => "RIGHT STICK PRESS",
        >= PadButton.DpadUp and <= PadButton.DpadRight => "D-PAD " + b.ToString()[4..].ToUpperInvariant(),
        _ => Spaced(b.ToString()),
    };

    /// <summary>The button of an action now.</summary>
    public static PadButton Of(PadAction a) => current[(int)a];

    /// <summary>The profile key of an action's button.</summary>
    public static string ProfileKey(PadAction a) => "pad_" + a;

    /// <summary>Reads every binding from the profile; a missing, unknown or clashing one keeps its default.</summary>
    public static void Load(ProfileStore prefs)
    {
        ResetToDefaults();
        foreach (var a in Actions)
        {
            if (!Enum.TryParse<PadButton>(prefs.GetString(ProfileKey(a)), out var b) || !Enum.IsDefined(b) || prefs.GetString(ProfileKey(a)).All(char.IsDigit)) continue;
            if (BoundTo(b) is { } other && other != a) continue;
            current[(int)a] = b;
        }
    }

    /// <summary>Binds an action and stores it; refused, with the message to show, when another action has the button.</summary>
    public static bool TryBind(ProfileStore prefs, PadAction action, PadButton button, out string message)
    {
        if (BoundTo(button) is { } other && other != action)
        {
            message = Label(button) + " is already bound to " + Caption(other);
            return false;
        }
        current[(int)action] = button;
        prefs.SetString(ProfileKey(action), button.ToString());
        message = Caption(action) + ": " + Label(button);
        return true;
    }

    /// <summary>Puts every binding back to its default and removes the stored ones.</summary>
    public static void Reset(ProfileStore prefs)
    {
        ResetToDefaults();
        foreach (var a in Actions) prefs.DeleteKey(ProfileKey(a));
    }

    /// <summary>The defaults, without touching a profile (tests, a fresh process).</summary>
    public static void ResetToDefaults()
    {
        foreach (var a in Actions) current[(int)a] = Defaults[a];
    }

    /// <summary>The action a button belongs to now, or null.</summary>
    public static PadAction? BoundTo(PadButton b)
    {
        int i = Array.IndexOf(current, b);
        return i >= 0 ? (PadAction)i : null;
    }

    /// <summary>True while the action's button is held on a connected pad.</summary>
    public static bool IsDown(InputState input, PadAction a) => input.PadConnected && input.IsPadButtonDown(Of(a));

    /// <summary>True in the frame the action's button went down.</summary>
    public static bool WasPressed(InputState input, PadAction a) => input.PadConnected && input.WasPadButtonPressed(Of(a));

    /// <summary>True in the frame the action's button came up.</summary>
    public static bool WasReleased(InputState input, PadAction a) => input.PadConnected && input.WasPadButtonReleased(Of(a));

    /// <summary>The first pad button pressed this frame (for rebinding), or null.</summary>
    public static PadButton? FirstPressed(InputState input)
    {
        if (!input.PadConnected) return null;
        for (var b = PadButton.South; b <= PadButton.RightTrigger; b++)
            if (input.WasPadButtonPressed(b)) return b;
        return null;
    }

    private static string Spaced(string name)
    {
        var spaced = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) spaced.Append(' ');
            spaced.Append(char.ToUpperInvariant(name[i]));
        }
        return spaced.ToString();
    }
}
