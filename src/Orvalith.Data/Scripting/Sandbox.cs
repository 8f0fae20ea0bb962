using System.Reflection;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;

namespace Orvalith.Data.Scripting;

/// <summary>
/// An interpreter for level scripts: plain Lua arithmetic, tables and a few string and table functions,
/// nothing that reaches files, the process, other scripts' code or the string metatable, and every function
/// that could build a huge value in a single call bounded by the memory budget. Building an interpreter
/// costs far more than running a script, so one serves a thread for a number of runs; each run gets global
/// tables of its own, so no script sees what another left behind.
/// </summary>
internal sealed class Sandbox
{
    /// <summary>Chunks compiled before the interpreter is replaced: it keeps the code of every chunk it has loaded.</summary>
    private const int LoadsPerInterpreter = 256;

    /// <summary>Compiled templates kept per interpreter; the interpreter is replaced when it has this many.</summary>
    private const int TemplatesPerInterpreter = 64;

    /// <summary>Most values one call may spread onto the stack (unpack, string.byte).</summary>
    private const int MaxSpread = 1 << 16;

    /// <summary>Most sorts one inside another's comparison (each nests on the machine stack).</summary>
    private const int MaxCallbackDepth = 8;

    [ThreadStatic]
    private static Sandbox? _current;

    private readonly Script _script;
    private readonly BudgetGuard _guard;
    private readonly (string Name, DynValue Value)[] _baseValues;
    private readonly (string Library, (string Name, DynValue Value)[] Members)[] _libraries;
    private readonly Dictionary<string, (DynValue Chunk, Table Globals)> _compiled = new(StringComparer.Ordinal);
    private int _loads;

    private static readonly string[] BaseFunctions =
    [
        "_G", "_VERSION", "ipairs", "pairs", "next", "type", "assert", "error", "tostring", "select", "tonumber",
        "unpack", "pack", "string", "table", "math", "bit32",
    ];

    // Pattern matching is left out: a crafted pattern backtracks for minutes inside one call, out of reach
    // of the instruction budget.
    private static readonly string[] StringFunctions =
        ["byte", "char", "len", "lower", "upper", "rep", "format", "reverse", "sub", "startsWith", "endsWith", "contains"];

    private static readonly string[] TableFunctions = ["unpack", "pack", "sort", "insert", "remove", "concat"];

    private static readonly string[] Libraries = ["string", "table", "math", "bit32"];

    /// <summary>
    /// Runs one script text on this thread within the budgets and returns what it returned. A run that
    /// fails discards the interpreter, whatever state the failure left it in.
    /// </summary>
    public static DynValue Run(string text, long instructionBudget, long memoryBudget, long stackBudget, out BudgetGuard guard) =>
        Execute(instructionBudget, memoryBudget, stackBudget, out guard,
            sandbox =>
            {
                sandbox._loads++;
                return sandbox._script.DoString(text, sandbox.FillGlobals(new Table(sandbox._script)), "level script");
            });

    /// <summary>Runs a template with its four numbers, compiling it once per interpreter.</summary>
    public static DynValue Run(ScriptTemplate template, int level, int ccLevel, int degree, int count,
        long instructionBudget, long memoryBudget, long stackBudget, out BudgetGuard guard) =>
        Execute(instructionBudget, memoryBudget, stackBudget, out guard, sandbox =>
        {
            if (!sandbox._compiled.TryGetValue(template.Text, out var compiled))
            {
                var globals = new Table(sandbox._script);
                sandbox._loads++;
                compiled = (sandbox._script.LoadString(template.Text, globals, "level script"), globals);
                sandbox._compiled.Add(template.Text, compiled);
            }
            // The chunk keeps its global table; emptying and refilling it gives each run fresh globals.
            var keys = compiled.Globals.Keys.ToList();
            foreach (var key in keys)
            {
                compiled.Globals.Remove(key);
            }
            sandbox.FillGlobals(compiled.Globals);
            var names = ScriptTemplate.GlobalNames;
            compiled.Globals.Set(names[0], DynValue.NewNumber(level));
            compiled.Globals.Set(names[1], DynValue.NewNumber(ccLevel));
            compiled.Globals.Set(names[2], DynValue.NewNumber(degree));
            compiled.Globals.Set(names[3], DynValue.NewNumber(count));
            return sandbox._script.Call(compiled.Chunk);
        });

    private static DynValue Execute(long instructionBudget, long memoryBudget, long stackBudget, out BudgetGuard guard, Func<Sandbox, DynValue> run)
    {
        var sandbox = _current ??= new Sandbox(new BudgetGuard(instructionBudget, memoryBudget, stackBudget));
        guard = sandbox._guard;
        guard.Reset();
        bool ok = false;
        try
        {
            var result = run(sandbox);
            ok = true;
            return result;
        }
        finally
        {
            if (!ok || sandbox._loads >= LoadsPerInterpreter || sandbox._compiled.Count >= TemplatesPerInterpreter)
            {
                _current = null;
            }
        }
    }

    private Table FillGlobals(Table globals)
    {
        foreach (var (name, value) in _baseValues)
        {
            globals.Set(name, value);
        }
        foreach (var (library, members) in _libraries)
        {
            var table = new Table(_script);
            foreach (var (name, value) in members)
            {
                table.Set(name, value);
            }
            globals.Set(library, DynValue.NewTable(table));
        }
        globals.Set("_G", DynValue.NewTable(globals));
        return globals;
    }

    private static (string, DynValue)[] Members(Table table)
    {
        var members = new List<(string, DynValue)>();
        foreach (var pair in table.Pairs)
        {
            if (pair.Key.Type == DataType.String && pair.Value.Type != DataType.Table)
            {
                members.Add((pair.Key.String, pair.Value));
            }
        }
        return members.ToArray();
    }

    private Sandbox(BudgetGuard guard)
    {
        _guard = guard;
        var script = new Script(CoreModules.Preset_HardSandbox);
        script.Options.DebugPrint = _ => { };
        // Without the string metatable, strings have no methods and nothing can reach or change it.
        script.SetTypeMetatable(DataType.String, null);

        var globals = script.Globals;
        KeepOnly(globals, BaseFunctions);
        var stringTable = globals.Get("string").Table;
        KeepOnly(stringTable, StringFunctions);
        var tableTable = globals.Get("table").Table;
        KeepOnly(tableTable, TableFunctions);
        // Results are cached, so a script must give the same table every time.
        var mathTable = globals.Get("math").Table;
        mathTable.Remove("random");
        mathTable.Remove("randomseed");

        Wrap(stringTable, "rep", (args, original) =>
        {
            long length = args.Count > 0 ? Length(args[0]) : 0;
            double times = args.Count > 1 && args[1].Type == DataType.Number ? args[1].Number : 0;
            long separator = args.Count > 2 ? Length(args[2]) : 0;
            if (times > 0)
            {
                guard.CheckMemory((long)Math.Min(times * (length + separator) * 2, long.MaxValue / 2));
            }
            return original(args);
        });
        Wrap(stringTable, "byte", (args, original) =>
        {
            double first = args.Count > 1 && args[1].Type == DataType.Number ? args[1].Number : 1;
            double last = args.Count > 2 && args[2].Type == DataType.Number ? args[2].Number : first;
            long length = args.Count > 0 ? Length(args[0]) : 0;
            if (last < 0)
            {
                last += length + 1;
            }
            if (first < 0)
            {
                first += length + 1;
            }
            CheckSpread(Math.Min(last, length) - Math.Max(first, 1) + 1);
            return original(args);
        });
        Wrap(stringTable, "format", (args, original) =>
        {
            if (args.Count > 0 && args[0].Type == DataType.String)
            {
                CheckFormat(args[0].String);
            }
            return original(args);
        });
        Wrap(tableTable, "concat", (args, original) =>
        {
            if (args.Count > 0 && args[0].Type == DataType.Table)
            {
                var table = args[0].Table;
                long separator = args.Count > 1 ? Length(args[1]) : 0;
                double first = args.Count > 2 && args[2].Type == DataType.Number ? args[2].Number : 1;
                double last = args.Count > 3 && args[3].Type == DataType.Number ? args[3].Number : table.Length;
                CheckSpread(last - first + 1);
                long total = 0;
                for (long i = (long)first; i <= (long)last; i++)
                {
                    total += Length(table.Get(i)) + separator;
                }
                guard.CheckMemory(total * 2);
            }
            return original(args);
        });
        Wrap(tableTable, "sort", (args, original) =>
        {
            if (guard.CallbackDepth >= MaxCallbackDepth)
            {
                throw guard.Trip(LevelScriptErrorKind.Recursion, $"sorts nest more than {MaxCallbackDepth} deep");
            }
            guard.CallbackDepth++;
            try
            {
                return original(args);
            }
            finally
            {
                guard.CallbackDepth--;
            }
        });
        foreach (var holder in new[] { globals, tableTable })
        {
            Wrap(holder, "unpack", (args, original) =>
            {
                if (args.Count > 0 && args[0].Type == DataType.Table)
                {
                    double first = args.Count > 1 && args[1].Type == DataType.Number ? args[1].Number : 1;
                    double last = args.Count > 2 && args[2].Type == DataType.Number ? args[2].Number : args[0].Table.Length;
                    CheckSpread(last - first + 1);
                }
                return original(args);
            });
        }

        AttachHook(script, guard);
        _script = script;
        _baseValues = Members(globals);
        _libraries = Libraries.Select(name => (name, Members(globals.Get(name).Table))).ToArray();
    }

    /// <summary>
    /// Hooks the guard into the interpreter's instruction loop. The public way to attach a debugger also
    /// has the interpreter hand it a text dump of all code loaded so far on every load, which for an
    /// interpreter serving many runs costs more than the runs themselves; attaching to the processor alone
    /// keeps the per-instruction check without the dumps.
    /// </summary>
    private static void AttachHook(Script script, BudgetGuard guard)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        var processor = typeof(Script).GetField("m_MainProcessor", Flags)?.GetValue(script);
        var enabled = processor?.GetType().GetProperty("DebuggerEnabled", Flags);
        var attach = processor?.GetType().GetMethod("AttachDebugger", Flags, [typeof(IDebugger)]);
        if (processor == null || enabled == null || attach == null)
        {
            // Never run a script unguarded: fall back to the public way, slower but equally safe.
            script.AttachDebugger(guard);
            return;
        }
        enabled.SetValue(processor, true);
        attach.Invoke(processor, [guard]);
    }

    private static void KeepOnly(Table table, string[] names)
    {
        var remove = new List<DynValue>();
        foreach (var pair in table.Pairs)
        {
            if (pair.Key.Type != DataType.String || Array.IndexOf(names, pair.Key.String) < 0)
            {
                remove.Add(pair.Key);
            }
        }
        foreach (var key in remove)
        {
            table.Remove(key);
        }
    }

    private static void Wrap(Table table, string name, Func<IList<DynValue>, Func<IList<DynValue>, DynValue>, DynValue> guarded)
    {
        var original = table.Get(name);
        if (original.Type != DataType.ClrFunction)
        {
            return;
        }
        var callback = original.Callback;
        table.Set(name, DynValue.NewCallback((context, args) =>
        {
            var list = args.GetArray();
            return guarded(list, a => callback.Invoke(context, a));
        }, name));
    }

    private static long Length(DynValue value) => value.Type switch
    {
        DataType.String => value.String.Length,
        DataType.Number => 24,
        _ => 0,
    };

    private static void CheckSpread(double count)
    {
        if (count > MaxSpread)
        {
            throw new ScriptRuntimeException($"too many values at once ({count:0}; at most {MaxSpread})");
        }
    }

    /// <summary>Widths and precisions of more than two digits are refused, as standard Lua does.</summary>
    private static void CheckFormat(string format)
    {
        for (int i = 0; i < format.Length; i++)
        {
            if (format[i] != '%')
            {
                continue;
            }
            i++;
            if (i < format.Length && format[i] == '%')
            {
                continue;
            }
            while (i < format.Length && "-+ #0".Contains(format[i]))
            {
                i++;
            }
            int digits = 0;
            while (i < format.Length && char.IsAsciiDigit(format[i]))
            {
                i++;
                digits++;
            }
            int precision = 0;
            if (i < format.Length && format[i] == '.')
            {
                i++;
                while (i < format.Length && char.IsAsciiDigit(format[i]))
                {
                    i++;
                    precision++;
                }
            }
            if (digits > 2 || precision > 2)
            {
                throw new ScriptRuntimeException("invalid format (width or precision too long)");
            }
        }
    }
}
