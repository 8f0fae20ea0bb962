namespace Orvalith.Data.Scripting;

/// <summary>Why a level script could not produce a configuration.</summary>
public enum LevelScriptErrorKind
{
    /// <summary>The text is not valid Lua.</summary>
    Syntax,
    /// <summary>The script raised an error while running (including calls to functions the sandbox does not offer).</summary>
    Runtime,
    /// <summary>The script ran longer than its instruction budget (an endless loop, a runaway computation).</summary>
    InstructionBudget,
    /// <summary>The script allocated more than its memory budget (a runaway table or string).</summary>
    MemoryBudget,
    /// <summary>The script recursed or nested too deeply.</summary>
    Recursion,
    /// <summary>The script text is longer than any level script may be.</summary>
    TooLong,
    /// <summary>The script returned something other than a table.</summary>
    NotATable,
    /// <summary>A table of the result has a key of the wrong type (a number or boolean where names stand, a gap in a list).</summary>
    BadKey,
    /// <summary>A value of the result does not fit its field (a fraction in a whole number, a function, a number beyond range).</summary>
    BadValue,
    /// <summary>No script runner became free in time.</summary>
    Timeout,
}
