using Spireward.Engine;

namespace Spireward.Game.Settings;

/// <summary>
/// The game's actions beyond moving, with their default keys and gamepad buttons, and the player's own bindings of
/// every action kept in the preferences: "Keys.ACTION" holds the keys ("W,Up", "None" for an empty slot) and
/// "Pad.ACTION" the button. An entry that cannot be read, or that clashes with another action, leaves that action
/// at its default and says so in the log; the other actions keep theirs.
/// </summary>
public static class Controls
{
    public const string Skill = "Skill";
    public const string Pause = "Pause";
    public const string Pick1 = "Pick1";
    public const string Pick2 = "Pick2";
    public const string Pick3 = "Pick3";
    public const string Help = "Help";

    /// <summary>The draft's three picks, in slot order.</summary>
    public static readonly string[] Picks = [Pick1, Pick2, Pick3];

    /// <summary>Defines the game's actions on the world's bindings and restores what the player kept; once per world.</summary>
    public static void Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bindings = world.Input.Bindings;
        if (bindings.Find(Skill) is not null)
        {
            return;
        }

        bindings.Define(Skill, "Special skill", [Key.Space], PadButton.X);
        bindings.Define(Pause, "Pause", [Key.P], PadButton.Start);
        bindings.Define(Pick1, "Draft: first ability", [Key.Digit1], PadButton.LeftBumper);
        bindings.Define(Pick2, "Draft: second ability", [Key.Digit2], PadButton.Y);
        bindings.Define(Pick3, "Draft: third ability", [Key.Digit3], PadButton.RightBumper);
        bindings.Define(Help, "Key help", [Key.F1, Key.Slash], PadButton.Back);
        // Every readable entry first; then, from the last action up, a kept one that shares a key with another falls
        // back on its own (the game never keeps such a pair, so one was edited by hand, and the earlier action wins).
        var defaults = bindings.Actions.ToArray();
        var kept = defaults.Where(action => Restore(world, action)).Reverse().ToList();
        foreach (var action in kept.Where(action => bindings.Clashes(action.Name)))
        {
            bindings.Restore(action.Name, action.Keys, action.Pad);
            Damaged(world, action);
        }

        bindings.Changed += name => Keep(world.Prefs, bindings[name]);
    }

    /// <summary>The keys and button of an action as the help and the Controls page write them: "W, Up / D-pad up".</summary>
    public static string Describe(InputBindings.Binding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        var keys = binding.Keys.Where(k => k != Key.None).Select(InputBindings.KeyName).ToList();
        string text = keys.Count == 0 ? "no key" : string.Join(", ", keys);
        return binding.Pad == PadButton.None ? text : text + " / " + InputBindings.PadName(binding.Pad);
    }

    // True when the action had an entry that could be read and now holds it.
    private static bool Restore(World world, InputBindings.Binding action)
    {
        var prefs = world.Prefs;
        string keysKey = "Keys." + action.Name;
        string padKey = "Pad." + action.Name;
        if (!prefs.HasKey(keysKey) && !prefs.HasKey(padKey))
        {
            return false;
        }

        var keys = action.Keys;
        var pad = action.Pad;
        bool read = (!prefs.HasKey(keysKey) || TryKeys(prefs.GetString(keysKey, "\u0000"), out keys))
            && (!prefs.HasKey(padKey) || (Enum.TryParse(prefs.GetString(padKey, "\u0000"), out pad) && Enum.IsDefined(pad) && !int.TryParse(prefs.GetString(padKey), out _)));
        if (!read)
        {
            Damaged(world, action);
            return false;
        }

        world.Input.Bindings.Restore(action.Name, keys, pad);
        return true;
    }

    private static void Damaged(World world, InputBindings.Binding action) =>
        world.Log.Warning($"The binding of \"{action.Label}\" in the settings could not be used; it is back to its default.");

    private static bool TryKeys(string text, out Key[] keys)
    {
        string[] names = text.Split(',', StringSplitOptions.TrimEntries);
        keys = new Key[names.Length];
        if (names.Length > InputBindings.KeySlots)
        {
            return false;
        }

        for (int i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse(names[i], out keys[i]) || !Enum.IsDefined(keys[i]) || int.TryParse(names[i], out _))
            {
                return false;
            }
        }

        return true;
    }

    private static void Keep(Prefs prefs, InputBindings.Binding binding)
    {
        prefs.SetString("Keys." + binding.Name, string.Join(",", binding.Keys));
        prefs.SetString("Pad." + binding.Name, binding.Pad.ToString());
    }
}
