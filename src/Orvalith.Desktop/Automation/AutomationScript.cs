/*
 * Turns the text of an automation script into a list of ScriptCommand values in script order.
 * Parse splits each line into a verb and its arguments, and the helpers check the argument count
 * and convert names, seconds and coordinates. The first bad line throws a ScriptParseException
 * carrying its line number, so a caller gets either the whole list or nothing. A script with only
 * blank lines and comments gives an empty list.
 */
using System.Globalization;

namespace Orvalith.Desktop.Automation;

/// <summary>
/// Reads automation scripts: one command a line, blank lines and lines starting with '#' ignored.
/// Everything is checked before the run starts, so a typo on line 40 does not waste the first 39.
/// </summary>
public static class AutomationScript
{
    /// <summary>How long <c>wait-for</c> waits when the script gives no timeout.</summary>
    public const double DefaultWaitForTimeout = 10;

    /// <param name="text">The script.</param>
    /// <param name="isKnownKey">Tells whether a key name can be pressed; null accepts every name.</param>
    public static IReadOnlyList<ScriptCommand> Parse(string text, Func<string, bool>? isKnownKey = null)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over all lines, skipped ones included, so errors match what an editor
            // shows.
            int lineNo = i + 1;
            string line = lines[i].TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOfAny([' ', '\t']);
            string verb = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            // The arguments are kept in two forms: rest preserves inner spacing for type and
            // screenshot, while words drops it for verbs with counted arguments. For "type a  b",
            // rest is "a  b" with both spaces, and words is "a" and "b".
            string[] words = rest.Length == 0 ? [] : rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            // Verbs match by exact case, so "Click" is an unknown command.
            commands.Add(verb switch
            {
                "wait" => new ScriptCommand(lineNo, ScriptCommandKind.Wait, Seconds: Seconds(lineNo, verb, One(lineNo, verb, words, "SECONDS"))),
                "wait-for" => WaitFor(lineNo, words),
                "click" => new ScriptCommand(lineNo, ScriptCommandKind.Click, One(lineNo, verb, words, "NAME")),
                "click-world" => new ScriptCommand(lineNo, ScriptCommandKind.ClickWorld, Numbers: Coordinates(lineNo, verb, words, 2, "X Z")),
                "drag-world" => new ScriptCommand(lineNo, ScriptCommandKind.DragWorld, Numbers: Coordinates(lineNo, verb, words, 4, "X1 Z1 X2 Z2")),
                "key" => Key(lineNo, One(lineNo, verb, words, "KEY"), isKnownKey),
                // The text is everything after the verb, spaces inside it included.
                "type" => rest.Length == 0
                    ? throw new ScriptParseException(lineNo, "type needs the TEXT to type")
                    : new ScriptCommand(lineNo, ScriptCommandKind.Type, rest),
                "screenshot" => new ScriptCommand(lineNo, ScriptCommandKind.Screenshot, rest.Length == 0
                    ? throw new ScriptParseException(lineNo, "screenshot needs a FILE")
                    : rest),
                "quit" => words.Length == 0
                    ? new ScriptCommand(lineNo, ScriptCommandKind.Quit)
                    : throw new ScriptParseException(lineNo, "quit takes no arguments"),
                _ => throw new ScriptParseException(lineNo, $"unknown command '{verb}' (known: wait, wait-for, click, click-world, drag-world, key, type, screenshot, quit)"),
            });
        }
        return commands;
    }

    private static string One(int line, string verb, string[] words, string what) => words.Length switch
    {
        1 => words[0],
        0 => throw new ScriptParseException(line, $"{verb} needs {what}"),
        _ => throw new ScriptParseException(line, $"{verb} takes one {what}, got '{string.Join(' ', words)}'"),
    };

    /// <summary>
    /// A name here is a single word: "wait-for Shop 2.5" waits for Shop with a timeout of 2.5, but
    /// "wait-for Main Menu" fails because "Menu" is read as the timeout.
    /// </summary>
    private static ScriptCommand WaitFor(int line, string[] words)
    {
        if (words.Length is 0 or > 2)
            throw new ScriptParseException(line, "wait-for needs NAME and an optional TIMEOUT in seconds");
        double timeout = words.Length == 2 ? Seconds(line, "wait-for", words[1]) : DefaultWaitForTimeout;
        return new ScriptCommand(line, ScriptCommandKind.WaitFor, words[0], timeout);
    }

    private static ScriptCommand Key(int line, string key, Func<string, bool>? isKnownKey)
    {
        if (isKnownKey != null && !isKnownKey(key))
            throw new ScriptParseException(line, $"unknown key '{key}'");
        return new ScriptCommand(line, ScriptCommandKind.Key, key);
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" means the same under every system locale. NaN
    /// needs its own test because NaN &lt; 0 is false; zero is accepted.
    /// </summary>
    private static double Seconds(int line, string verb, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
            || double.IsNaN(s) || double.IsInfinity(s) || s < 0)
            throw new ScriptParseException(line, $"{verb}: '{text}' is not a number of seconds (0 or more)");
        return s;
    }

    /// <summary>
    /// Requires exactly count words, then converts them in the order written. Negative values pass,
    /// unlike in Seconds; "1e39" overflows float to infinity and is refused by the IsFinite test.
    /// </summary>
    private static float[] Coordinates(int line, string verb, string[] words, int count, string what)
    {
        if (words.Length != count)
            throw new ScriptParseException(line, $"{verb} needs {what}");
        var values = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(words[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])
                || !float.IsFinite(values[i]))
                throw new ScriptParseException(line, $"{verb}: '{words[i]}' is not a number");
        return values;
    }
}
