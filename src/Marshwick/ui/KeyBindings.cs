using Marshwick.Engine;

namespace Marshwick;

/// <summary>What the player can do with a key or a pad button in a level.</summary>
public enum ControlAction { MoveUp, MoveDown, MoveLeft, MoveRight, Run, Honk, Pick, Wing, Tasks, Pause }

/// <summary>
/// The keys of the level's controls, changeable by the player and kept in the settings under
/// "Setting.Key." + the action's name. The pad's buttons are fixed; the arrows always steer too.
/// </summary>
public static class KeyBindings
{
    public const string SettingPrefix = "Setting.Key.";

    /// <summary>Every action with its default key and the dictionary key of the pad button that does it.</summary>
    public static readonly (ControlAction action, Key key, string pad)[] Defaults =
    {
        (ControlAction.MoveUp, Key.W, "Controls.Pad.Stick"),
        (ControlAction.MoveDown, Key.S, "Controls.Pad.Stick"),
        (ControlAction.MoveLeft, Key.A, "Controls.Pad.Stick"),
        (ControlAction.MoveRight, Key.D, "Controls.Pad.Stick"),
        (ControlAction.Run, Key.LeftShift, "Controls.Pad.Run"),
        (ControlAction.Honk, Key.Space, "Controls.Pad.Honk"),
        (ControlAction.Pick, Key.E, "Controls.Pad.Pick"),
        (ControlAction.Wing, Key.Q, "Controls.Pad.Wing"),
        (ControlAction.Tasks, Key.Tab, "Controls.Pad.Tasks"),
        (ControlAction.Pause, Key.Escape, "Controls.Pad.Pause"),
    };

    /// <summary>
    /// Keys that keep their own meaning and cannot be given to an action: Esc always pauses (it is
    /// Pause's own default), F1 shows the controls, F11 and Alt+Enter switch full screen, the
    /// arrows always steer. Anything that is no key at all is reserved too.
    /// </summary>
    public static bool IsReserved(Key key)
        => key is <= Key.None or >= Key.Count or Key.Escape or Key.F1 or Key.F11 or Key.Enter or Key.Up or Key.Down or Key.Left or Key.Right
            or Key.LeftAlt or Key.RightAlt;

    // One set of keys per running game.
    private sealed class Current
    {
        public readonly Key[] Keys = new Key[Defaults.Length];
        public bool Loaded;
    }

    private static Current Of(EngineContext ctx) => ctx.GetService(static _ => new Current());

    public static Key Get(ControlAction action)
    {
        var c = Load();
        return c.Keys[(int)action];
    }

    /// <summary>Gives <paramref name="key"/> to the action; an action that had it takes the old key instead. Stored at once.</summary>
    public static bool Set(ControlAction action, Key key)
    {
        if (IsReserved(key)) return false;
        var c = Load();
        var old = c.Keys[(int)action];
        if (old == key) return true;
        int other = Array.IndexOf(c.Keys, key);
        // The action that had the key takes the old one, unless that is Esc, which only pauses.
        if (other >= 0 && IsReserved(old)) return false;
        if (other >= 0)
        {
            c.Keys[other] = old;
            Store((ControlAction)other, old);
        }
        c.Keys[(int)action] = key;
        Store(action, key);
        GameEntry.Setting.Save();
        Log.Info($"Key of {action} is now {key}.");
        return true;
    }

    /// <summary>Every action back to its default key.</summary>
    public static void Reset()
    {
        var c = Load();
        foreach (var (action, key, _) in Defaults)
        {
            c.Keys[(int)action] = key;
            GameEntry.Setting.RemoveSetting(SettingPrefix + action);
        }
        GameEntry.Setting.Save();
    }

    public static string PadName(ControlAction action) => Words(Defaults[(int)action].pad, Defaults[(int)action].pad);

    /// <summary>The key that does in a level what this pad button does there (a recording writes pads as keys).</summary>
    public static Key? KeyForPad(GamepadButton button) => button switch
    {
        GamepadButton.South => Get(ControlAction.Honk),
        GamepadButton.West => Get(ControlAction.Pick),
        GamepadButton.North => Get(ControlAction.Wing),
        GamepadButton.Select => Get(ControlAction.Tasks),
        GamepadButton.Start => Get(ControlAction.Pause),
        GamepadButton.LeftShoulder or GamepadButton.RightShoulder => Get(ControlAction.Run),
        _ => null,
    };

    /// <summary>The key as printed on it, in the player's language where its name is a word.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Space => Words("Controls.Key.Space", "Space"),
        Key.Up => Words("Controls.Key.Up", "Up"),
        Key.Down => Words("Controls.Key.Down", "Down"),
        Key.Left => Words("Controls.Key.Left", "Left"),
        Key.Right => Words("Controls.Key.Right", "Right"),
        Key.Escape => "Esc",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.Backspace => "Backspace",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    /// <summary>The four walking keys as one name: "WASD", or spaced when one is longer than a letter.</summary>
    public static string WalkKeysName()
    {
        string up = KeyName(Get(ControlAction.MoveUp)), left = KeyName(Get(ControlAction.MoveLeft));
        string down = KeyName(Get(ControlAction.MoveDown)), right = KeyName(Get(ControlAction.MoveRight));
        bool letters = up.Length == 1 && left.Length == 1 && down.Length == 1 && right.Length == 1;
        return letters ? up + left + down + right : $"{up} {left} {down} {right}";
    }

    /// <summary>
    /// A text with "{Honk}", "{Run}" and the like (any action's name, and "{Walk}" for the four
    /// walking keys) naming the keys as they are bound now.
    /// </summary>
    public static string FillKeys(string text)
    {
        if (!text.Contains('{')) return text;
        text = text.Replace("{Walk}", WalkKeysName(), StringComparison.Ordinal);
        foreach (var (action, _, _) in Defaults)
            text = text.Replace("{" + action + "}", KeyName(Get(action)), StringComparison.Ordinal);
        return text;
    }

    private static Current Load()
    {
        var c = Of(EngineContext.Current);
        if (c.Loaded) return c;
        foreach (var (action, key, _) in Defaults) c.Keys[(int)action] = key;
        var settings = GameEntry.Setting;
        if (settings == null) return c; // not started yet: defaults for now
        c.Loaded = true;
        foreach (var (action, key, _) in Defaults)
        {
            string name = settings.GetString(SettingPrefix + action, "") ?? "";
            if (name.Length == 0) continue;
            if (Stored(name, key) is Key k) c.Keys[(int)action] = k;
            else Log.Warning($"Setting '{SettingPrefix + action}' names no key that can be bound ('{name}'); its default {key} is used.");
        }
        return c;
    }

    // A key by its exact name: a number or a list of names would pick whatever key has that code.
    // An action's own default always stands.
    private static Key? Stored(string name, Key defaultKey)
    {
        if (!Enum.TryParse<Key>(name, ignoreCase: false, out var k) || k.ToString() != name) return null;
        return k == defaultKey || !IsReserved(k) ? k : null;
    }

    private static void Store(ControlAction action, Key key) => GameEntry.Setting.SetString(SettingPrefix + action, key.ToString());

    // Before the dictionaries load (or in a bare scene) the English word stands in.
    private static string Words(string key, string fallback)
        => GameEntry.Localization is { } loc && loc.HasRawString(key) ? loc.GetString(key) : fallback;
}
