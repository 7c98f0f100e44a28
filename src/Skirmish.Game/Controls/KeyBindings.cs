using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Controls;

/// <summary>What a player can do with the keyboard and mouse; each action has one binding.</summary>
public enum GameAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Fire, Aim, Sprint, Reload, Grenade, PrimaryWeapon, SecondaryWeapon, Scoreboard,
}

/// <summary>A key or a mouse button.</summary>
public readonly record struct InputBinding(Key Key, MouseButton? Button = null)
{
    public static InputBinding Mouse(MouseButton b) => new(Key.None, b);

    public bool IsMouse => Button != null;

    /// <summary>The text stored in the profile: "Mouse" + button name, or the key's name ("W", "LeftShift").</summary>
    public string Code => Button is { } b ? "Mouse" + b : Key.ToString();

    /// <summary>The binding a stored text names, or null for anything else.</summary>
    public static InputBinding? Parse(string? code)
    {
        if (string.IsNullOrEmpty(code)) return null;
        if (code.StartsWith("Mouse", StringComparison.Ordinal) && Enum.TryParse<MouseButton>(code[5..], out var b) && Enum.IsDefined(b)) return Mouse(b);
        if (Enum.TryParse<Key>(code, out var k) && Enum.IsDefined(k) && k != Key.None && !code.All(char.IsDigit)) return new InputBinding(k);
        return null;
    }

    /// <summary>How the settings screen writes it: "W", "LEFT SHIFT", "MOUSE LEFT", "1".</summary>
    public string Label
    {
        get
        {
            if (Button is { } b) return "MOUSE " + b.ToString().ToUpperInvariant();
            if (Key is >= Key.Alpha0 and <= Key.Alpha9) return ((int)(Key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var name = Key.ToString();
            var spaced = new System.Text.StringBuilder();
            for (int i = 0; i < name.Length; i++)
            {
                if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) spaced.Append(' ');
                spaced.Append(char.ToUpperInvariant(name[i]));
            }
            return spaced.ToString();
        }
    }
}

/// <summary>
/// The keyboard-and-mouse bindings, kept in the profile under "bind_" + action. Escape is the game's own (it always
/// opens the pause menu and frees the pointer) and cannot be bound; two actions never share a binding.
/// </summary>
public static class KeyBindings
{
    /// <summary>The bindings a fresh profile starts with.</summary>
    public static readonly IReadOnlyDictionary<GameAction, InputBinding> Defaults = new Dictionary<GameAction, InputBinding>
    {
        [GameAction.MoveForward] = new(Key.W),
        [GameAction.MoveBack] = new(Key.S),
        [GameAction.MoveLeft] = new(Key.A),
        [GameAction.MoveRight] = new(Key.D),
        [GameAction.Fire] = InputBinding.Mouse(MouseButton.Left),
        [GameAction.Aim] = InputBinding.Mouse(MouseButton.Right),
        [GameAction.Sprint] = new(Key.LeftShift),
        [GameAction.Reload] = new(Key.R),
        [GameAction.Grenade] = new(Key.G),
        [GameAction.PrimaryWeapon] = new(Key.Alpha1),
        [GameAction.SecondaryWeapon] = new(Key.Alpha2),
        [GameAction.Scoreboard] = new(Key.Tab),
    };

    /// <summary>The captions of the actions on the settings screen.</summary>
    public static string Caption(GameAction a) => a switch
    {
        GameAction.MoveForward => "MOVE FORWARD",
        GameAction.MoveBack => "MOVE BACK",
        GameAction.MoveLeft => "MOVE LEFT",
        GameAction.MoveRight => "MOVE RIGHT",
        GameAction.PrimaryWeapon => "PRIMARY WEAPON",
        GameAction.SecondaryWeapon => "SECONDARY WEAPON",
        _ => a.ToString().ToUpperInvariant(),
    };

    /// <summary>Keys the game keeps for itself.</summary>
    public static readonly IReadOnlyList<Key> Reserved = new[] { Key.Escape, Key.F11 };

    private static readonly InputBinding[] current = Defaults.OrderBy(d => d.Key).Select(d => d.Value).ToArray();

    /// <summary>Every action, in the order of the settings screen.</summary>
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    /// <summary>The binding of an action now.</summary>
    public static InputBinding Of(GameAction a) => current[(int)a];

    /// <summary>The profile key of an action's binding.</summary>
    public static string ProfileKey(GameAction a) => "bind_" + a;

    /// <summary>Reads every binding from the profile; a missing, unreadable or clashing one falls back to its default.</summary>
    public static void Load(ProfileStore prefs)
    {
        ResetToDefaults();
        foreach (var a in Actions)
        {
            if (InputBinding.Parse(prefs.GetString(ProfileKey(a))) is not { } b) continue;
            // A stored binding another action holds now (its default or its own stored one) is skipped: two never share one.
            if (IsReserved(b) || BoundTo(b) is { } other && other != a) continue;
            current[(int)a] = b;
        }
    }

    /// <summary>
    /// Binds an action and stores it; refused (with the message to show) when the binding is reserved or already
    /// another action's. Binding an action to what it already has is accepted and changes nothing.
    /// </summary>
    public static bool TryBind(ProfileStore prefs, GameAction action, InputBinding binding, out string message)
    {
        if (IsReserved(binding))
        {
            message = binding.Label + " is kept for the pause menu";
            return false;
        }
        if (BoundTo(binding) is { } other && other != action)
        {
            message = binding.Label + " is already bound to " + Caption(other);
            return false;
        }
        current[(int)action] = binding;
        prefs.SetString(ProfileKey(action), binding.Code);
        message = Caption(action) + ": " + binding.Label;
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
        foreach (var (a, b) in Defaults) current[(int)a] = b;
    }

    /// <summary>The action a binding belongs to now, or null.</summary>
    public static GameAction? BoundTo(InputBinding b)
    {
        for (int i = 0; i < current.Length; i++)
            if (current[i] == b) return (GameAction)i;
        return null;
    }

    private static bool IsReserved(InputBinding b) => !b.IsMouse && Reserved.Contains(b.Key);

    /// <summary>True while the action's key or button is held.</summary>
    public static bool IsDown(InputState input, GameAction a)
    {
        var b = Of(a);
        return b.Button is { } m ? input.IsButtonDown(m) : input.IsKeyDown(b.Key);
    }

    /// <summary>True in the frame the action's key or button went down.</summary>
    public static bool WasPressed(InputState input, GameAction a)
    {
        var b = Of(a);
        return b.Button is { } m ? input.WasButtonPressed(m) : input.WasKeyPressed(b.Key);
    }

    /// <summary>True in the frame the action's key or button came up.</summary>
    public static bool WasReleased(InputState input, GameAction a)
    {
        var b = Of(a);
        return b.Button is { } m ? input.WasButtonReleased(m) : input.WasKeyReleased(b.Key);
    }

    /// <summary>The first key or mouse button pressed this frame (for rebinding), or null.</summary>
    public static InputBinding? FirstPressed(InputState input)
    {
        foreach (var b in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
            if (input.WasButtonPressed(b)) return InputBinding.Mouse(b);
        for (var k = Key.A; k <= Key.Slash; k++)
            if (input.WasKeyPressed(k)) return new InputBinding(k);
        return null;
    }
}
