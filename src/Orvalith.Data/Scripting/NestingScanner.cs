namespace Orvalith.Data.Scripting;

/// <summary>
/// Measures how deeply a script nests brackets, blocks and unary operators before the parser sees it: the
/// parser recurses once per level on the machine stack, and a script must not be able to exhaust it.
/// </summary>
internal static class NestingScanner
{
    /// <summary>The deepest nesting the scanner reports; strings and comments do not count.</summary>
    public static int MaxDepth(string text)
    {
        int depth = 0;
        int max = 0;
        int unaryRun = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '-' && i + 1 < text.Length && text[i + 1] == '-')
            {
                i = SkipComment(text, i + 2);
                continue;
            }
            if (c == '"' || c == '\'')
            {
                i = SkipQuoted(text, i);
                unaryRun = 0;
                continue;
            }
            if (c == '[' && LongBracketLevel(text, i) is int level && level >= 0)
            {
                i = SkipLong(text, i, level);
                unaryRun = 0;
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_'))
                {
                    i++;
                }
                switch (text.AsSpan(start, i - start))
                {
                    case "if" or "do" or "function" or "repeat":
                        depth++;
                        unaryRun = 0;
                        break;
                    case "end" or "until":
                        depth--;
                        unaryRun = 0;
                        break;
                    case "not":
                        unaryRun++;
                        break;
                    default:
                        unaryRun = 0;
                        break;
                }
                max = Math.Max(max, depth + unaryRun);
                continue;
            }
            switch (c)
            {
                case '(' or '{' or '[':
                    depth++;
                    unaryRun = 0;
                    break;
                case ')' or '}' or ']':
                    depth--;
                    unaryRun = 0;
                    break;
                case '-' or '#' or '~':
                    unaryRun++;
                    break;
                default:
                    unaryRun = 0;
                    break;
            }
            max = Math.Max(max, depth + unaryRun);
            i++;
        }
        return max;
    }

    private static int SkipComment(string text, int i)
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

    private static int SkipQuoted(string text, int i)
    {
        char quote = text[i++];
        while (i < text.Length && text[i] != quote && text[i] != '\n')
        {
            i += text[i] == '\\' ? 2 : 1;
        }
        return i + 1;
    }

    /// <summary>The number of '=' of a long bracket opening at <paramref name="i"/>, or -1 when none opens there.</summary>
    private static int LongBracketLevel(string text, int i)
    {
        int j = i + 1;
        while (j < text.Length && text[j] == '=')
        {
            j++;
        }
        return j < text.Length && text[j] == '[' ? j - i - 1 : -1;
    }

    private static int SkipLong(string text, int i, int level)
    {
        string close = "]" + new string('=', level) + "]";
        int end = text.IndexOf(close, i + level + 2, StringComparison.Ordinal);
        return end < 0 ? text.Length : end + close.Length;
    }
}
