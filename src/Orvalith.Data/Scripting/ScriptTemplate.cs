namespace Orvalith.Data.Scripting;

/// <summary>
/// A level script whose placeholders can be passed as values instead of written into the text, so that one
/// compiled chunk serves every level: compiling costs several times more than running. A placeholder
/// qualifies only where the number written in its place would be a token of its own, which is where the two
/// give the same result; a script with a placeholder anywhere else (in a string, a comment, glued to a name
/// or number) is always run with the numbers written in.
/// </summary>
internal sealed class ScriptTemplate
{
    private static readonly string[] Placeholders = ["$level", "$ccLevel", "$degree", "$count"];
    private static readonly string[] Names = ["__orv_level", "__orv_ccLevel", "__orv_degree", "__orv_count"];

    private readonly bool[] _afterMinus;

    private ScriptTemplate(string text, bool[] afterMinus)
    {
        Text = text;
        _afterMinus = afterMinus;
    }

    /// <summary>The names under which a run finds the four numbers among its globals, in placeholder order.</summary>
    public static IReadOnlyList<string> GlobalNames => Names;

    /// <summary>The chunk to compile; it reads the four numbers from globals of its own.</summary>
    public string Text { get; }

    /// <summary>
    /// False when a placeholder directly follows a minus sign and its number is negative: written in, "-" and
    /// "-1" make a comment, and only the written-in text gives that (broken) script its true meaning.
    /// </summary>
    public bool Fits(int level, int ccLevel, int degree, int count) =>
        !(_afterMinus[0] && level < 0) && !(_afterMinus[1] && ccLevel < 0) && !(_afterMinus[2] && degree < 0) && !(_afterMinus[3] && count < 0);

    /// <summary>The template of a script, or null when its numbers must be written into the text.</summary>
    public static ScriptTemplate? From(string script)
    {
        var text = new System.Text.StringBuilder(script.Length + 64);
        var afterMinus = new bool[Placeholders.Length];
        int copied = 0;
        int i = 0;
        while (i < script.Length)
        {
            char c = script[i];
            if (c == '-' && i + 1 < script.Length && script[i + 1] == '-')
            {
                int end = LuaText.SkipComment(script, i + 2);
                if (script.AsSpan(i, end - i).Contains('$'))
                {
                    return null;
                }
                i = end;
                continue;
            }
            if (c == '"' || c == '\'' || (c == '[' && LuaText.LongBracketLevel(script, i) >= 0))
            {
                int end = c == '[' ? LuaText.SkipLong(script, i, LuaText.LongBracketLevel(script, i)) : LuaText.SkipQuoted(script, i);
                if (script.AsSpan(i, Math.Min(end, script.Length) - i).Contains('$'))
                {
                    return null;
                }
                i = end;
                continue;
            }
            if (c != '$')
            {
                i++;
                continue;
            }
            int kind = Array.FindIndex(Placeholders, p => string.CompareOrdinal(script, i, p, 0, p.Length) == 0);
            if (kind < 0)
            {
                return null;
            }
            int after = i + Placeholders[kind].Length;
            char before = i > 0 ? script[i - 1] : ' ';
            char next = after < script.Length ? script[after] : ' ';
            if (IsGlue(before) || IsGlue(next) || before == '$')
            {
                return null;
            }
            afterMinus[kind] |= before == '-';
            text.Append(script, copied, i - copied).Append(Names[kind]);
            copied = after;
            i = after;
        }
        text.Append(script, copied, script.Length - copied);
        return new ScriptTemplate(text.ToString(), afterMinus);
    }

    private static bool IsGlue(char c) => char.IsLetterOrDigit(c) || c == '_' || c == '.';
}
