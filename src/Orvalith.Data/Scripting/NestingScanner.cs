/*
 * Walks the script text once, left to right, tracking open brackets and blocks plus the current
 * run of unary operators, and returns the highest sum seen. LevelScript calls it before building a
 * template and refuses the script when the result exceeds MaxNesting. LuaText finds where strings
 * and comments end, so their contents never count.
 */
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
        // Whitespace and comments leave this run intact, so operators spread over several lines
        // still add up.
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
            // Must precede the operator case below, which would count the two dashes as unary
            // operators.
            if (c == '-' && i + 1 < text.Length && text[i + 1] == '-')
            {
                i = LuaText.SkipComment(text, i + 2);
                continue;
            }
            if (c == '"' || c == '\'')
            {
                i = LuaText.SkipQuoted(text, i);
                unaryRun = 0;
                continue;
            }
            // A level of -1 means no long string opens here, and the '[' falls through to be
            // counted as a bracket.
            if (c == '[' && LuaText.LongBracketLevel(text, i) is int level && level >= 0)
            {
                i = LuaText.SkipLong(text, i, level);
                unaryRun = 0;
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                // Taking the whole word keeps "elseif" from counting as another "if", which would
                // have no "end" of its own.
                while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_'))
                {
                    i++;
                }
                switch (text.AsSpan(start, i - start))
                {
                    // "while" and "for" are counted through their "do", so one "end" balances each
                    // loop.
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
                // A binary minus or the '~' of "~=" also adds one, until the next operand or '='
                // resets the run.
                case '-' or '#' or '~':
                    unaryRun++;
                    break;
                default:
                    unaryRun = 0;
                    break;
            }
            // For "f(- -x)" the bracket gives 1 and the two minuses raise the sum to 3, which is
            // returned.
            max = Math.Max(max, depth + unaryRun);
            i++;
        }
        return max;
    }
}
