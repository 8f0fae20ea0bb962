namespace Orvalith.Data.Scripting;

/// <summary>Skips the parts of Lua text that are not code: comments and string literals.</summary>
internal static class LuaText
{
    /// <summary>The end of a comment whose "--" ends just before <paramref name="i"/>.</summary>
    public static int SkipComment(string text, int i)
    {
        if (i < text.Length && text[i] == '[' && LongBracketLevel(text, i) is int level && level >= 0)
        {
            return SkipLong(text, i, level);
        }
        while (i < text.Length && text[i] != '\n')
        {
            i++;
        }
        return i;
    }

    /// <summary>The end of a quoted string starting at <paramref name="i"/>.</summary>
    public static int SkipQuoted(string text, int i)
    {
        char quote = text[i++];
        while (i < text.Length && text[i] != quote && text[i] != '\n')
        {
            i += text[i] == '\\' ? 2 : 1;
        }
        return Math.Min(i + 1, text.Length);
    }

    /// <summary>The number of '=' of a long bracket opening at <paramref name="i"/>, or -1 when none opens there.</summary>
    public static int LongBracketLevel(string text, int i)
    {
        int j = i + 1;
        while (j < text.Length && text[j] == '=')
        {
            j++;
        }
        return j < text.Length && text[j] == '[' ? j - i - 1 : -1;
    }

    public static int SkipLong(string text, int i, int level)
    {
        string close = "]" + new string('=', level) + "]";
        int end = text.IndexOf(close, i + level + 2, StringComparison.Ordinal);
        return end < 0 ? text.Length : end + close.Length;
    }
}
