using System.Text.Json;
using System.Text.RegularExpressions;
using Orvalith.Data.Items;
using Orvalith.Data.Json;

namespace Orvalith.Content.Catalogue;

/// <summary>
/// Finds the names a level script assigns as table fields and that no configuration record declares. The
/// reader drops such keys without a word, so a misspelt figure would silently read as 0; a script's own
/// local variables are told apart by their <c>local</c> (or loop, or parameter) declaration.
/// </summary>
internal static partial class ScriptKeys
{
    private static readonly Lazy<HashSet<string>> Known = new(() =>
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var element in new[]
        {
            GameJson.WriteElement(new Configuration()),
            GameJson.WriteElement(new Resource()),
            GameJson.WriteElement(new Skill()),
            GameJson.WriteElement(new PreReqItemData()),
        })
        {
            foreach (var property in element.EnumerateObject())
            {
                names.Add(property.Name);
            }
        }
        return names;
    });

    /// <summary>Each unknown field name with the line it is first assigned on.</summary>
    public static IEnumerable<(string Name, int Line)> Unknown(string script)
    {
        string code = StripCommentsAndStrings(script);
        var locals = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in LocalDeclaration().Matches(code))
        {
            foreach (string name in m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                locals.Add(name);
            }
        }
        foreach (Match m in LoopVariables().Matches(code))
        {
            locals.Add(m.Groups[1].Value);
            if (m.Groups[2].Success)
            {
                locals.Add(m.Groups[2].Value);
            }
        }
        foreach (Match m in Parameters().Matches(code))
        {
            foreach (string name in m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                locals.Add(name);
            }
        }
        var reported = new HashSet<string>(StringComparer.Ordinal);
        var last = ReturnedName().Match(code);
        string returned = last.Success ? last.Groups[1].Value : "";
        foreach (Match m in Assignment().Matches(code))
        {
            string name = m.Groups[1].Value;
            int before = m.Index - 1;
            while (before >= 0 && char.IsWhiteSpace(code[before]))
            {
                before--;
            }
            bool field = before >= 0 && code[before] == '.';
            // Only fields of the table the script returns become figures; other tables are its own business.
            if (field && !ObjectBefore(code, before).Equals(returned, StringComparison.Ordinal))
            {
                continue;
            }
            if ((field || !locals.Contains(name)) && !Known.Value.Contains(name) && reported.Add(name))
            {
                yield return (name, code.AsSpan(0, m.Index).Count('\n') + 1);
            }
        }
    }

    /// <summary>The name in front of the dot at <paramref name="dot"/>.</summary>
    private static string ObjectBefore(string code, int dot)
    {
        int end = dot;
        while (end > 0 && char.IsWhiteSpace(code[end - 1]))
        {
            end--;
        }
        int start = end;
        while (start > 0 && (char.IsLetterOrDigit(code[start - 1]) || code[start - 1] == '_'))
        {
            start--;
        }
        return code[start..end];
    }

    /// <summary>Blanks comments and string literals, keeping line breaks so line numbers stay right.</summary>
    internal static string StripCommentsAndStrings(string script)
    {
        var chars = script.ToCharArray();
        int i = 0;
        void Blank(int from, int to)
        {
            for (int k = from; k < to && k < chars.Length; k++)
            {
                if (chars[k] != '\n')
                {
                    chars[k] = ' ';
                }
            }
        }
        while (i < chars.Length)
        {
            if (chars[i] == '-' && i + 1 < chars.Length && chars[i + 1] == '-')
            {
                int end = script.IndexOf('\n', i);
                if (i + 3 < chars.Length && chars[i + 2] == '[' && chars[i + 3] == '[')
                {
                    int close = script.IndexOf("]]", i + 4, StringComparison.Ordinal);
                    end = close < 0 ? chars.Length : close + 2;
                }
                end = end < 0 ? chars.Length : end;
                Blank(i, end);
                i = end;
            }
            else if (chars[i] is '"' or '\'')
            {
                char quote = chars[i];
                int k = i + 1;
                while (k < chars.Length && chars[k] != quote && chars[k] != '\n')
                {
                    k += chars[k] == '\\' ? 2 : 1;
                }
                Blank(i, k + 1);
                i = k + 1;
            }
            else
            {
                i++;
            }
        }
        return new string(chars);
    }

    [GeneratedRegex(@"\breturn\s+([A-Za-z_]\w*)\s*$")]
    private static partial Regex ReturnedName();

    [GeneratedRegex(@"\blocal\s+(?:function\s+)?([A-Za-z_]\w*(?:\s*,\s*[A-Za-z_]\w*)*)")]
    private static partial Regex LocalDeclaration();

    [GeneratedRegex(@"\bfor\s+([A-Za-z_]\w*)(?:\s*,\s*([A-Za-z_]\w*))?\s*(?:=|\bin\b)")]
    private static partial Regex LoopVariables();

    [GeneratedRegex(@"\bfunction\b[^(]*\(([^)]*)\)")]
    private static partial Regex Parameters();

    /// <summary>A name followed by a single "=": a field (after a dot), a table key or a variable.</summary>
    [GeneratedRegex(@"(?<!\w)([A-Za-z_]\w*)\s*=(?!=)")]
    private static partial Regex Assignment();
}
