using System.Globalization;

namespace Spireward.Engine;

/// <summary>
/// Named actions and the keys and gamepad buttons that do them, which the player can change. Each action has up to
/// <see cref="KeySlots"/> keys and one gamepad button. A key or button serves one action only: binding it to a second
/// is refused with a sentence that says which action has it. Escape is the back key and cannot be bound.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys an action can have.</summary>
    public const int KeySlots = 2;

    public const string MoveUp = "MoveUp";
    public const string MoveDown = "MoveDown";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";

    private readonly List<Binding> actions = [];

    /// <summary>Bindings with the four movement actions that feed the "Horizontal" and "Vertical" axes.</summary>
    public InputBindings()
    {
        Define(MoveUp, "Move up", [Key.W, Key.Up], PadButton.DPadUp);
        Define(MoveDown, "Move down", [Key.S, Key.Down], PadButton.DPadDown);
        Define(MoveLeft, "Move left", [Key.A, Key.Left], PadButton.DPadLeft);
        Define(MoveRight, "Move right", [Key.D, Key.Right], PadButton.DPadRight);
    }

    /// <summary>Raised after a binding has changed (to keep it).</summary>
    public event Action<string>? Changed;

    /// <summary>Every action, in the order they were defined.</summary>
    public IReadOnlyList<Binding> Actions => actions;

    public Binding this[string action] => Find(action) ?? throw new KeyNotFoundException($"No input action is named '{action}'.");

    /// <summary>Adds an action with its default keys and button; an action of the same name is replaced.</summary>
    public void Define(string name, string label, Key[] keys, PadButton pad)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(keys);
        var binding = new Binding(name, label, Slots(keys), pad);
        int at = actions.FindIndex(a => a.Name == name);
        if (at >= 0)
        {
            actions[at] = binding;
        }
        else
        {
            actions.Add(binding);
        }
    }

    public Binding? Find(string action)
    {
        // A loop, not a predicate: this runs for every action read in every frame.
        for (int i = 0; i < actions.Count; i++)
        {
            if (actions[i].Name == action)
            {
                return actions[i];
            }
        }

        return null;
    }

    /// <summary>Binds <paramref name="key"/> to a key slot of <paramref name="action"/>; null when done, else why not.</summary>
    public string? Bind(string action, int slot, Key key)
    {
        var binding = this[action];
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        if (key == Key.Escape)
        {
            return "Escape is the back key and cannot be bound.";
        }

        if (key != Key.None && actions.Find(a => a.Name != action && Array.IndexOf(a.Keys, key) >= 0) is { } other)
        {
            return $"{KeyName(key)} is already used by \"{other.Label}\".";
        }

        var keys = (Key[])binding.Keys.Clone();
        int existing = Array.IndexOf(keys, key);
        if (key != Key.None && existing >= 0 && existing != slot)
        {
            keys[existing] = keys[slot];
        }

        keys[slot] = key;
        Replace(binding with { Keys = keys });
        return null;
    }

    /// <summary>Binds <paramref name="button"/> to <paramref name="action"/>; null when done, else why not.</summary>
    public string? Bind(string action, PadButton button)
    {
        var binding = this[action];
        if (button != PadButton.None && actions.Find(a => a.Name != action && a.Pad == button) is { } other)
        {
            return $"{PadName(button)} is already used by \"{other.Label}\".";
        }

        Replace(binding with { Pad = button });
        return null;
    }

    /// <summary>Sets an action's keys and button as they were kept, without asking whether they clash (see <see cref="Clashes"/>).</summary>
    public void Restore(string action, Key[] keys, PadButton pad)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var binding = this[action];
        actions[actions.IndexOf(binding)] = binding with { Keys = Slots(keys), Pad = pad };
    }

    /// <summary>True when the action holds the back key, or a key or button that another action holds too.</summary>
    public bool Clashes(string action)
    {
        var binding = this[action];
        return Array.IndexOf(binding.Keys, Key.Escape) >= 0 || actions.Exists(a => a.Name != action
            && (Array.Exists(binding.Keys, k => k != Key.None && Array.IndexOf(a.Keys, k) >= 0) || (binding.Pad != PadButton.None && a.Pad == binding.Pad)));
    }

    /// <summary>True while any key or the button of <paramref name="action"/> is held.</summary>
    public bool Held(Input input, string action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var binding = this[action];
        foreach (var key in binding.Keys)
        {
            if (key != Key.None && input.GetKey(key))
            {
                return true;
            }
        }

        return binding.Pad != PadButton.None && input.GetPad(binding.Pad);
    }

    /// <summary>True in the frame a key or the button of <paramref name="action"/> went down.</summary>
    public bool Pressed(Input input, string action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var binding = this[action];
        foreach (var key in binding.Keys)
        {
            if (key != Key.None && input.GetKeyDown(key))
            {
                return true;
            }
        }

        return binding.Pad != PadButton.None && input.GetPadDown(binding.Pad);
    }

    /// <summary>How a key is written for the player: "W", "Space", "1", "Up".</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        // The key of "?", as the help names it.
        Key.Slash => "?",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>How a gamepad button is written for the player: "A", "D-pad up", "Start".</summary>
    public static string PadName(PadButton button) => button switch
    {
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftTrigger => "LT",
        PadButton.RightTrigger => "RT",
        PadButton.LeftStick => "Left stick",
        PadButton.RightStick => "Right stick",
        _ => button.ToString(),
    };

    private void Replace(Binding binding)
    {
        actions[actions.FindIndex(a => a.Name == binding.Name)] = binding;
        Changed?.Invoke(binding.Name);
    }

    private static Key[] Slots(Key[] keys)
    {
        var slots = new Key[KeySlots];
        for (int i = 0; i < Math.Min(KeySlots, keys.Length); i++)
        {
            slots[i] = keys[i];
        }

        return slots;
    }

    /// <summary>One action: its name, how the player sees it, its key slots (<see cref="Key.None"/> for an empty one) and its button.</summary>
    public sealed record Binding(string Name, string Label, Key[] Keys, PadButton Pad);
}
