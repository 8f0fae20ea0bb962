using System.Globalization;
using MoonSharp.Interpreter;
using Orvalith.Data.Items;
using Orvalith.Data.Json;

namespace Orvalith.Data.Scripting;

/// <summary>
/// Runs a kind's level script, which the catalogue carries as text, and turns the table it returns into the
/// kind's <see cref="Configuration"/>. Scripts come from outside, so each runs in a fresh sandboxed
/// interpreter with an instruction and a memory budget; a broken or hostile script ends in a
/// <see cref="LevelScriptException"/>, never in a hang or a crash. Results are cached; every caller gets
/// its own copy. Safe to call from any thread.
/// </summary>
public static class LevelScript
{
    /// <summary>Longest script text accepted; real level scripts are a few hundred characters.</summary>
    public const int MaxScriptLength = 64 * 1024;

    /// <summary>Deepest nesting of brackets, blocks and unary operators accepted (the reference interpreter's own limit).</summary>
    public const int MaxNesting = 200;

    /// <summary>Instructions one run may execute; a typical script needs a few hundred.</summary>
    public const long InstructionBudget = 100_000;

    /// <summary>Bytes one run may allocate, garbage included.</summary>
    public const long MemoryBudget = 16L * 1024 * 1024;

    /// <summary>Machine stack a run may use for nested calls; real level scripts need a few kilobytes.</summary>
    public const long StackBudget = 1024 * 1024;

    /// <summary>Distinct (script, arguments) results kept; the least recently used go first.</summary>
    public const int CacheCapacity = 4096;

    private static readonly TimeSpan RunnerWait = TimeSpan.FromSeconds(10);
    private static readonly ResultCache Cache = new(CacheCapacity);

    /// <summary>
    /// The configuration of a kind at a level: the placeholders "$level", "$ccLevel", "$degree" and "$count"
    /// are replaced by the numbers, the text runs as a Lua chunk and the table it returns is read as a
    /// configuration. <paramref name="shortCode"/> only names the kind in errors.
    /// </summary>
    public static Configuration decodeConfig(string script, int level = 1, int ccLevel = 1, int degree = 1, int count = 0, string? shortCode = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        var key = new CacheKey(script, level, ccLevel, degree, count);
        if (!Cache.TryGet(key, out var entry))
        {
            entry = Compute(key);
            if (entry.Error?.Kind != LevelScriptErrorKind.Timeout)
            {
                Cache.Add(key, entry);
            }
        }
        if (entry.Error != null)
        {
            throw entry.Error.For(shortCode);
        }
        return GameJson.Read<Configuration>(entry.Json);
    }

    /// <summary>Forgets every cached result (for tools that reload the catalogue).</summary>
    public static void ClearCache() => Cache.Clear();

    internal static int CachedCount => Cache.Count;

    /// <summary>The text that runs, with the placeholders filled in, in the fixed order.</summary>
    internal static string Substitute(string script, int level, int ccLevel, int degree, int count) => script
        .Replace("$level", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("$ccLevel", ccLevel.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("$degree", degree.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("$count", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>What is known of a script text before it runs: whether it may run at all, and its template.</summary>
    private sealed record ScriptInfo(LevelScriptException? Refusal, ScriptTemplate? Template);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, ScriptInfo> Scripts = new(StringComparer.Ordinal);

    private static ScriptInfo Inspect(string script)
    {
        if (Scripts.TryGetValue(script, out var info))
        {
            return info;
        }
        LevelScriptException? refusal = null;
        // Numbers written in add at most eleven characters per placeholder; measure generously.
        if (script.Length > MaxScriptLength)
        {
            refusal = new LevelScriptException(LevelScriptErrorKind.TooLong, $"{script.Length} characters; at most {MaxScriptLength}");
        }
        else if (NestingScanner.MaxDepth(script) > MaxNesting)
        {
            refusal = new LevelScriptException(LevelScriptErrorKind.Recursion, $"brackets, blocks or operators nest more than {MaxNesting} deep");
        }
        info = new ScriptInfo(refusal, refusal == null ? ScriptTemplate.From(script) : null);
        if (Scripts.Count >= CacheCapacity)
        {
            Scripts.Clear();
        }
        Scripts[script] = info;
        return info;
    }

    private static CacheEntry Compute(CacheKey key)
    {
        try
        {
            var info = Inspect(key.Script);
            if (info.Refusal != null)
            {
                throw info.Refusal;
            }
            var template = info.Template;
            byte[] json;
            if (template != null && template.Fits(key.Level, key.CcLevel, key.Degree, key.Count))
            {
                json = ScriptThreads.Run(() => Execute(template, key), RunnerWait);
            }
            else
            {
                string text = Substitute(key.Script, key.Level, key.CcLevel, key.Degree, key.Count);
                if (text.Length > MaxScriptLength)
                {
                    throw new LevelScriptException(LevelScriptErrorKind.TooLong, $"{text.Length} characters; at most {MaxScriptLength}");
                }
                json = ScriptThreads.Run(() => Execute(text), RunnerWait);
            }
            // Reading once here turns a value that does not fit its field into an error of the script.
            try
            {
                GameJson.Read<Configuration>(json);
            }
            catch (GameJsonException e)
            {
                throw new LevelScriptException(LevelScriptErrorKind.BadValue, $"the value at {e.Path} does not fit its field: {e.Detail}", key: e.Key, inner: e);
            }
            return new CacheEntry(json, null);
        }
        catch (LevelScriptException e)
        {
            return new CacheEntry([], e);
        }
    }

    /// <summary>Runs on a script thread.</summary>
    private static byte[] Execute(string text) =>
        Execute((out BudgetGuard guard) => Sandbox.Run(text, InstructionBudget, MemoryBudget, StackBudget, out guard));

    private static byte[] Execute(ScriptTemplate template, CacheKey key) =>
        Execute((out BudgetGuard guard) => Sandbox.Run(template, key.Level, key.CcLevel, key.Degree, key.Count,
            InstructionBudget, MemoryBudget, StackBudget, out guard));

    private delegate DynValue GuardedRun(out BudgetGuard guard);

    private static byte[] Execute(GuardedRun run)
    {
        BudgetGuard? guard = null;
        DynValue result;
        try
        {
            result = run(out guard);
        }
        catch (Exception e)
        {
            throw guard?.Breach is { } breach ? new LevelScriptException(breach.Kind, breach.Message, inner: e) : Translate(e);
        }
        if (result.Type != DataType.Table)
        {
            throw new LevelScriptException(LevelScriptErrorKind.NotATable, $"the script returned {Describe(result)}, not a table");
        }
        return TableConverter.ToJson(result.Table, typeof(Configuration));
    }

    private static LevelScriptException Translate(Exception e)
    {
        // Budget breaches may arrive wrapped, e.g. by a sort whose comparison ran out of budget.
        for (var inner = e; inner != null; inner = inner.InnerException)
        {
            switch (inner)
            {
                case BudgetExceededException budget:
                    return new LevelScriptException(budget.Kind, budget.Message, inner: budget);
                case LevelScriptException level:
                    return level;
            }
        }
        return e switch
        {
            SyntaxErrorException syntax => new LevelScriptException(LevelScriptErrorKind.Syntax, syntax.DecoratedMessage ?? syntax.Message, inner: e),
            ScriptRuntimeException runtime => new LevelScriptException(LevelScriptErrorKind.Runtime, runtime.DecoratedMessage ?? runtime.Message, inner: e),
            // The interpreter's own stacks are arrays of fixed size: running off their end means runaway recursion.
            IndexOutOfRangeException or InsufficientExecutionStackException or StackOverflowException =>
                new LevelScriptException(LevelScriptErrorKind.Recursion, "calls nest too deeply", inner: e),
            OutOfMemoryException => new LevelScriptException(LevelScriptErrorKind.MemoryBudget, "the script ran out of memory", inner: e),
            _ => new LevelScriptException(LevelScriptErrorKind.Runtime, $"{e.GetType().Name}: {e.Message}", inner: e),
        };
    }

    private static string Describe(DynValue value) => value.Type switch
    {
        DataType.Void or DataType.Nil => "nothing",
        DataType.Tuple => "several values",
        _ => $"a {value.Type.ToString().ToLowerInvariant()}",
    };

    private readonly record struct CacheKey(string Script, int Level, int CcLevel, int Degree, int Count);

    private sealed record CacheEntry(byte[] Json, LevelScriptException? Error);

    /// <summary>A bounded least-recently-used map under one lock; entries are immutable, so readers share them.</summary>
    private sealed class ResultCache(int capacity)
    {
        private readonly Dictionary<CacheKey, LinkedListNode<(CacheKey Key, CacheEntry Entry)>> _map = new();
        private readonly LinkedList<(CacheKey Key, CacheEntry Entry)> _order = new();
        private readonly Lock _lock = new();

        public int Count
        {
            get
            {
                lock (_lock)
                {
                    return _map.Count;
                }
            }
        }

        public bool TryGet(CacheKey key, out CacheEntry entry)
        {
            lock (_lock)
            {
                if (_map.TryGetValue(key, out var node))
                {
                    _order.Remove(node);
                    _order.AddFirst(node);
                    entry = node.Value.Entry;
                    return true;
                }
            }
            entry = null!;
            return false;
        }

        public void Add(CacheKey key, CacheEntry entry)
        {
            lock (_lock)
            {
                if (_map.TryGetValue(key, out var existing))
                {
                    _order.Remove(existing);
                }
                var node = _order.AddFirst((key, entry));
                _map[key] = node;
                while (_map.Count > capacity)
                {
                    var last = _order.Last!;
                    _order.RemoveLast();
                    _map.Remove(last.Value.Key);
                }
            }
        }

        public void Clear()
        {
            lock (_lock)
            {
                _map.Clear();
                _order.Clear();
            }
        }
    }
}
