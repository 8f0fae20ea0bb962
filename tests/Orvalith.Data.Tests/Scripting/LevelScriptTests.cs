/*
 * Pins down how LevelScript turns a Lua script with $level, $ccLevel, $degree and $count into a
 * config object. Most tests call decodeConfig and check either the fields it returns or the Kind,
 * ShortCode and Key of the LevelScriptException it throws. The rest cover what must hold between
 * calls: cached results are not shared, runs do not see each other's globals, and parallel calls
 * do not mix. Substitute serves as the reference for what a script means once its numbers are
 * written in.
 */
using Orvalith.Data.Scripting;

namespace Orvalith.Data.Tests.Scripting;

public class LevelScriptTests
{
    /// <summary>
    /// Uses all four placeholders and nested tables. The function under notAField must be ignored,
    /// while the same value under a known field such as range is a BadValue.
    /// </summary>
    private const string Miner = """
        local level = $level
        return {
          maxLevel = 10,
          healthPoints = 400 + 50 * level,
          productionRate = 200 * level,
          productionShortCode = "gold",
          capacity = { gold = 1000 * level },
          upgradeTime = 60 * level * level,
          upgradeCost = { gold = 150 * level, gas = $ccLevel },
          count = $count,
          maxCount = $degree + 1,
          upgradePrerequisites = { { shortCode = "commandCenter", level = level + 1 } },
          skill = { shortCode = "freeze", percent = -20 },
          notAField = function() end,
        }
        """;

    [Fact]
    public void Fills_in_the_placeholders_and_reads_the_returned_table()
    {
        // With level 3, health is 400 + 50 * 3 = 550, upgrade time 60 * 3 * 3 = 540 and the
        // prerequisite level 3 + 1 = 4; degree 2 gives maxCount 3.
        var config = LevelScript.decodeConfig(Miner, level: 3, ccLevel: 4, degree: 2, count: 5);
        Assert.Equal(10, config.maxLevel);
        Assert.Equal(550f, config.healthPoints);
        Assert.Equal(600f, config.productionRate);
        Assert.Equal("gold", config.productionShortCode);
        Assert.Equal(3000, config.capacity.gold);
        Assert.Equal(540f, config.upgradeTime);
        Assert.Equal(450, config.upgradeCost.gold);
        Assert.Equal(4, config.upgradeCost.gas);
        Assert.Equal(5, config.count);
        Assert.Equal(3, config.maxCount);
        Assert.Equal(4, Assert.Single(config.upgradePrerequisites).level);
        Assert.Equal(-20, config.skill.percent);
        // The script sets neither of these two fields, so the 1s are the config's own defaults.
        Assert.Equal(1, config.housingSpace);
        Assert.Equal(1, config.attackSpeed);
    }

    [Fact]
    public void Replaces_every_occurrence_in_the_fixed_order()
    {
        // The arguments go in as level, ccLevel, degree, count, and a negative one is written with
        // its sign.
        Assert.Equal("return {a=2, b=2, c=-1, d=3, e=0}",
            LevelScript.Substitute("return {a=$level, b=$level, c=$ccLevel, d=$degree, e=$count}", 2, -1, 3, 0));
        var config = LevelScript.decodeConfig("return { maxLevel = $level + $level }", level: 4);
        Assert.Equal(8, config.maxLevel);
    }

    [Fact]
    public void The_cache_hands_every_caller_its_own_copy()
    {
        var first = LevelScript.decodeConfig(Miner, level: 2);
        // Changes both a nested object and a list, so a copy that shared either with the cache
        // would show up in the second result.
        first.capacity.gold = -1;
        first.upgradePrerequisites.Clear();
        var second = LevelScript.decodeConfig(Miner, level: 2);
        Assert.Equal(2000, second.capacity.gold);
        Assert.Single(second.upgradePrerequisites);
        // The same script at level 5 must give 5000, so a cached result may only answer for the
        // same numbers.
        Assert.NotEqual(second.capacity.gold, LevelScript.decodeConfig(Miner, level: 5).capacity.gold);
    }

    /// <summary>
    /// Each script is paired with the limit that must stop it. Doubling a string hits the memory
    /// budget before the instruction budget, and plain Lua recursion runs out of instructions,
    /// while recursion through table.sort callbacks or 5000 nested brackets counts as Recursion.
    /// The 10000 chained calls are not nesting: they complete and return a function, hence
    /// NotATable.
    /// </summary>
    public static TheoryData<string, LevelScriptErrorKind> Hostile => new()
    {
        { "return io.open('/etc/passwd')", LevelScriptErrorKind.Runtime },
        { "return os.execute('true')", LevelScriptErrorKind.Runtime },
        { "return dofile('/etc/passwd')", LevelScriptErrorKind.Runtime },
        { "return load('return 1')()", LevelScriptErrorKind.Runtime },
        { "return loadstring('return 1')()", LevelScriptErrorKind.Runtime },
        { "return require('os')", LevelScriptErrorKind.Runtime },
        { "return debug.getinfo(1)", LevelScriptErrorKind.Runtime },
        { "return string.dump(function() end)", LevelScriptErrorKind.Runtime },
        { "return getmetatable('')", LevelScriptErrorKind.Runtime },
        { "return ('x'):rep(3)", LevelScriptErrorKind.Runtime },
        { "return string.gsub('a', 'a', 'b')", LevelScriptErrorKind.Runtime },
        { "while true do end", LevelScriptErrorKind.InstructionBudget },
        { "local t = {} local i = 0 while true do i = i + 1 t[i] = {i, i, i} end", LevelScriptErrorKind.InstructionBudget },
        { "local s = 'x' while true do s = s .. s end", LevelScriptErrorKind.MemoryBudget },
        { "return { name = string.rep('x', 1e9) }", LevelScriptErrorKind.MemoryBudget },
        { "local t = {} for i = 1, 1000 do t[i] = string.rep('y', 1e5) end return table.concat(t)", LevelScriptErrorKind.MemoryBudget },
        { "return unpack({}, 1, 1e8)", LevelScriptErrorKind.Runtime },
        { "local function f(n) return 1 + f(n + 1) end return f(1)", LevelScriptErrorKind.InstructionBudget },
        { "local function c(a, b) table.sort({3, 2, 1}, c) return a < b end table.sort({3, 2, 1}, c)", LevelScriptErrorKind.Recursion },
        { "return " + new string('(', 5000) + "1" + new string(')', 5000), LevelScriptErrorKind.Recursion },
        { "local function f() return f end return f" + string.Concat(Enumerable.Repeat("()", 10000)), LevelScriptErrorKind.NotATable },
        { "return {", LevelScriptErrorKind.Syntax },
        { "error('broken')", LevelScriptErrorKind.Runtime },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_or_broken_scripts_fail_cleanly_and_quickly(string script, LevelScriptErrorKind kind)
    {
        var error = Assert.Throws<LevelScriptException>(() => LevelScript.decodeConfig(script, shortCode: "evilTower"));
        Assert.Equal(kind, error.Kind);
        // The short code passed in must come back both as a property and in the message, so that a
        // failure can be traced to its item.
        Assert.Equal("evilTower", error.ShortCode);
        Assert.Contains("'evilTower'", error.Message);
        Assert.Contains(kind.ToString(), error.Message);
    }

    /// <summary>
    /// Key is null when there is no table to look into. Inside capacity or buildCost the inner key
    /// is named, but for prerequisites the outer one is. Numbers must also fit the field: 2.5 is no
    /// whole number, and 1e40 is beyond a float's range.
    /// </summary>
    [Theory]
    [InlineData("return 5", LevelScriptErrorKind.NotATable, null)]
    [InlineData("local x = 1", LevelScriptErrorKind.NotATable, null)]
    [InlineData("return { 1, 2, 3 }", LevelScriptErrorKind.BadKey, "1")]
    [InlineData("return { [true] = 1 }", LevelScriptErrorKind.BadKey, "true")]
    [InlineData("return { capacity = { [1] = 5 } }", LevelScriptErrorKind.BadKey, "1")]
    [InlineData("return { prerequisites = { shortCode = 'x' } }", LevelScriptErrorKind.BadKey, "prerequisites")]
    [InlineData("return { maxLevel = 2.5 }", LevelScriptErrorKind.BadValue, "maxLevel")]
    [InlineData("return { maxLevel = 'ten' }", LevelScriptErrorKind.BadValue, "maxLevel")]
    [InlineData("return { speed = 1e40 }", LevelScriptErrorKind.BadValue, "speed")]
    [InlineData("return { speed = 0/0 }", LevelScriptErrorKind.BadValue, "speed")]
    [InlineData("return { range = function() end }", LevelScriptErrorKind.BadValue, "range")]
    [InlineData("return { buildCost = { gold = 1e12 } }", LevelScriptErrorKind.BadValue, "gold")]
    public void A_result_of_the_wrong_shape_names_the_key(string script, LevelScriptErrorKind kind, string? key)
    {
        var error = Assert.Throws<LevelScriptException>(() => LevelScript.decodeConfig(script, shortCode: "wall"));
        Assert.Equal(kind, error.Kind);
        Assert.Equal(key, error.Key);
        if (key != null)
        {
            Assert.Contains($"'{key}'", error.Message);
        }
    }

    [Fact]
    public void Runs_safely_from_many_threads_at_once()
    {
        var results = new int[64];
        // The 64 runs share eight levels, so threads compete for the same cached results. Each
        // adds 1 to its own copy; index 9 has level 2 and must end at 2001, and a shared copy
        // would gather several additions.
        Parallel.For(0, results.Length, i =>
        {
            var config = LevelScript.decodeConfig(Miner, level: 1 + i % 8);
            config.capacity.gold += 1;
            results[i] = config.capacity.gold;
        });
        for (int i = 0; i < results.Length; i++)
        {
            Assert.Equal(1000 * (1 + i % 8) + 1, results[i]);
        }
    }

    /// <summary>
    /// Rows where passing the numbers in some other way than as text could change the result: a
    /// placeholder inside a string or a comment, a negative after a minus, and a script that counts
    /// its own arguments with select.
    /// </summary>
    public static TheoryData<string, int> SameAsWrittenIn => new()
    {
        { "return { maxLevel = $level * 2, count = $count, maxCount = $ccLevel + $degree }", 3 },
        { "return { maxLevel = $level * 2, count = $count }", -1 },
        { "return { maxLevel = 10 - $level }", -1 },
        { "return { productionShortCode = 'L$level', maxLevel = $level }", 4 },
        { "-- level $level\nreturn { maxLevel = $level }", 2 },
        { "local n = select('#', ...) return { maxLevel = $level + n }", 5 },
        { "local t = { 5, 6, 7 } return { maxLevel = t[$level] }", 2 },
    };

    [Theory]
    [MemberData(nameof(SameAsWrittenIn))]
    public void A_script_gives_what_it_gives_with_its_numbers_written_in(string script, int level)
    {
        // The written-out script has no placeholders left, so it is decoded with the default
        // arguments. Comparing JSON checks the whole config at once instead of field by field.
        string written = LevelScript.Substitute(script, level, 4, 2, 7);
        Assert.Equal(Orvalith.Data.Json.GameJson.Write(LevelScript.decodeConfig(written)),
            Orvalith.Data.Json.GameJson.Write(LevelScript.decodeConfig(script, level, 4, 2, 7)));
    }

    [Fact]
    public void A_number_after_a_minus_that_would_make_a_comment_breaks_the_script_as_written()
    {
        // Level -1 turns the text into "10 --1 }", where the double minus starts a Lua comment
        // that swallows the closing brace.
        var error = Assert.Throws<LevelScriptException>(() => LevelScript.decodeConfig("return { maxLevel = 10 -$level }", level: -1));
        Assert.Equal(LevelScriptErrorKind.Syntax, error.Kind);
        // The same script with level 1 reads "10 -1" and gives 9, so only the negative number
        // breaks it.
        Assert.Equal(9, LevelScript.decodeConfig("return { maxLevel = 10 -$level }", level: 1).maxLevel);
    }

    [Fact]
    public void No_run_sees_globals_or_library_changes_of_another()
    {
        // The script counts in a global and removes two library functions, so any state left
        // behind would show in a later run.
        const string counter = "calls = (calls or 0) + 1 string.rep = nil math.floor = nil return { maxLevel = calls, count = $count }";
        for (int i = 0; i < 5; i++)
        {
            // A new count each time keeps the cache from answering, so the script really runs; a
            // surviving global would give 2 on the second pass.
            Assert.Equal(1, LevelScript.decodeConfig(counter, count: 500 + i).maxLevel);
        }
        // Both removed functions must be back: floor(2.5) is 2 and the repeated string has length
        // 2, giving 4. The global calls must be nil again, so speed falls to 0.
        var config = LevelScript.decodeConfig("return { maxLevel = math.floor(2.5) + #string.rep('a', 2), count = $count, speed = calls or 0 }", count: 1);
        Assert.Equal(4, config.maxLevel);
        Assert.Equal(0, config.speed);
    }

    [Fact]
    public void Brackets_in_strings_and_comments_are_not_nesting()
    {
        string many = new string('(', 300);
        // Puts the 300 brackets in a line comment, a block comment, a quoted string and a long
        // string. The # takes the long string's length, so maxLevel is 300 only if it was read
        // whole.
        string script = $"-- {many}\n--[[ {many} ]]\nreturn {{ productionShortCode = \"{many}\", maxLevel = #[==[{many}]==] }}";
        var config = LevelScript.decodeConfig(script);
        Assert.Equal(many, config.productionShortCode);
        Assert.Equal(300, config.maxLevel);
    }
}
