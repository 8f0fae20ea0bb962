/*
 * Turns the code words of a skill record into text for the hero pages. Title, Targets and
 * Attribute each take one code, with fixed wording for a few values and Words for the rest, while
 * Summary joins attribute, target and percent into one sentence. Nothing is stored, so the methods
 * can be called in any order.
 */
using Orvalith.Data.Items;

namespace Orvalith.Game.Army;

/// <summary>Words for a skill record, which names its effect, target and attribute in code form.</summary>
public static class HeroSkillText
{
    public static string Title(string shortCode) => Words(shortCode, capitalise: true);

    public static string Targets(string target) => target switch
    {
        "" => "Everything in range",
        "troop" => "Troops",
        "defense" => "Defences",
        _ => Words(target, capitalise: true),
    };

    public static string Attribute(string attribute) => attribute switch
    {
        "" => "Nothing",
        "damagePerSecond" => "Damage per second",
        "healthPoints" => "Hit points",
        _ => Words(attribute, capitalise: true),
    };

    /// <summary>One line: "+15% damage per second for troops".</summary>
    public static string Summary(Skill skill)
    {
        // Lowercased because it lands mid-sentence; an empty attribute becomes "effect", so the
        // text has a first letter to capitalise below.
        string what = skill.attribute.Length == 0 ? "effect" : Attribute(skill.attribute).ToLowerInvariant();
        string whom = skill.target.Length == 0 ? "" : " for " + Targets(skill.target).ToLowerInvariant();
        if (skill.percent == 0)
            return char.ToUpperInvariant(what[0]) + what[1..] + whom;
        // A negative percent prints its own minus, so -10 gives "-10%".
        string sign = skill.percent > 0 ? "+" : "";
        return $"{sign}{skill.percent}% {what}{whom}";
    }

    // "damagePerSecond" -> "Damage per second"
    private static string Words(string code, bool capitalise)
    {
        if (string.IsNullOrEmpty(code))
            return "";
        var sb = new System.Text.StringBuilder(code.Length + 4);
        foreach (char c in code)
        {
            // The length test keeps a leading capital from getting a space before it.
            if (char.IsUpper(c) && sb.Length > 0)
                sb.Append(' ').Append(char.ToLowerInvariant(c));
            else
                sb.Append(c);
        }
        if (capitalise)
            sb[0] = char.ToUpperInvariant(sb[0]);
        return sb.ToString();
    }
}
