/*
 * Turns window key codes and script key names into the engine's Key values. Build fills one lookup
 * table when the class is initialised, and ToEngine indexes it for each key event that
 * MonoGameInputSource receives. TryParseName does not use the table: it goes through the Key
 * enum's own names, and Program hands it to the script parser as the test for a valid key name.
 */
using Orvalith.Engine;
using Xna = Microsoft.Xna.Framework.Input;

namespace Orvalith.Desktop.Input;

/// <summary>Translates the framework's key codes and the names scripts use into the engine's keys.</summary>
public static class KeyMap
{
    private static readonly Key[] FromXna = Build();

    /// <summary>
    /// Codes of 256 and above lie past the table and give Key.None, which
    /// MonoGameInputSource.QueueKey discards.
    /// </summary>
    public static Key ToEngine(Xna.Keys key) => (int)key < FromXna.Length ? FromXna[(int)key] : Key.None;

    /// <summary>
    /// Reads a key name as scripts write it: the engine's names ("Enter", "F11", "Left", "A", "D1"), without
    /// regard to case, plus a few everyday spellings ("Esc", "Return", "Back", "Del", "1").
    /// </summary>
    public static bool TryParseName(string name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        string n = name.Trim();
        // An enum member cannot start with a digit, so "5" becomes "D5" before the lookup.
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) n = "D" + n;
        // An alias yields the member's name, so it passes through the same parse as the rest; a
        // modifier without a side means the left key.
        n = n.ToLowerInvariant() switch
        {
            "esc" => nameof(Key.Escape),
            "return" => nameof(Key.Enter),
            "back" => nameof(Key.Backspace),
            "del" => nameof(Key.Delete),
            "ins" => nameof(Key.Insert),
            "shift" => nameof(Key.LeftShift),
            "ctrl" or "control" => nameof(Key.LeftControl),
            "alt" => nameof(Key.LeftAlt),
            _ => n,
        };
        // Count is refused because it sizes arrays and is no key. Use the out value only when the
        // result is true: "12" returns false yet leaves (Key)12 behind.
        return Enum.TryParse(n, ignoreCase: true, out key) && key is not (Key.None or Key.Count)
            && !int.TryParse(n, out _); // Enum.TryParse accepts plain numbers as values
    }

    private static Key[] Build()
    {
        var map = new Key[256];
        // These loops need letters, digits and function keys to be consecutive in both enums: i =
        // 2 pairs the framework's C with Key.C.
        for (int i = 0; i < 26; i++) map[(int)Xna.Keys.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)Xna.Keys.D0 + i] = Key.D0 + i;
            map[(int)Xna.Keys.NumPad0 + i] = Key.NumPad0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)Xna.Keys.F1 + i] = Key.F1 + i;
        (Xna.Keys, Key)[] pairs =
        [
            (Xna.Keys.Escape, Key.Escape), (Xna.Keys.Enter, Key.Enter), (Xna.Keys.Tab, Key.Tab),
            (Xna.Keys.Back, Key.Backspace), (Xna.Keys.Delete, Key.Delete), (Xna.Keys.Insert, Key.Insert),
            (Xna.Keys.Space, Key.Space), (Xna.Keys.Left, Key.Left), (Xna.Keys.Right, Key.Right),
            (Xna.Keys.Up, Key.Up), (Xna.Keys.Down, Key.Down), (Xna.Keys.Home, Key.Home), (Xna.Keys.End, Key.End),
            (Xna.Keys.PageUp, Key.PageUp), (Xna.Keys.PageDown, Key.PageDown),
            (Xna.Keys.LeftShift, Key.LeftShift), (Xna.Keys.RightShift, Key.RightShift),
            (Xna.Keys.LeftControl, Key.LeftControl), (Xna.Keys.RightControl, Key.RightControl),
            (Xna.Keys.LeftAlt, Key.LeftAlt), (Xna.Keys.RightAlt, Key.RightAlt),
            (Xna.Keys.LeftWindows, Key.LeftSuper), (Xna.Keys.RightWindows, Key.RightSuper),
            (Xna.Keys.OemMinus, Key.Minus), (Xna.Keys.OemPlus, Key.Plus), (Xna.Keys.OemComma, Key.Comma),
            (Xna.Keys.OemPeriod, Key.Period), (Xna.Keys.OemQuestion, Key.Slash), (Xna.Keys.OemPipe, Key.Backslash),
            (Xna.Keys.OemSemicolon, Key.Semicolon), (Xna.Keys.OemQuotes, Key.Quote),
            (Xna.Keys.OemOpenBrackets, Key.OpenBracket), (Xna.Keys.OemCloseBrackets, Key.CloseBracket),
            (Xna.Keys.OemTilde, Key.Tilde), (Xna.Keys.Add, Key.Add), (Xna.Keys.Subtract, Key.Subtract),
            (Xna.Keys.Multiply, Key.Multiply), (Xna.Keys.Divide, Key.Divide), (Xna.Keys.Decimal, Key.Decimal),
            (Xna.Keys.PrintScreen, Key.PrintScreen), (Xna.Keys.Pause, Key.Pause), (Xna.Keys.CapsLock, Key.CapsLock),
        ];
        // Pairs are written last, so one that repeats a code from the loops replaces it.
        foreach (var (x, k) in pairs) map[(int)x] = k;
        return map;
    }
}
