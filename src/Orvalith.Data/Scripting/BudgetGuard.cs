using System.Runtime.CompilerServices;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;

namespace Orvalith.Data.Scripting;

/// <summary>
/// Watches a running script: the interpreter asks it before every instruction whether to pause, which is
/// where the instruction budget, the memory budget and the machine stack are checked.
/// </summary>
internal sealed class BudgetGuard : IDebugger
{
    private static readonly DebuggerAction RunAction = new() { Action = DebuggerAction.ActionType.Run };

    private readonly long _instructionBudget;
    private readonly long _memoryBudget;
    private readonly long _stackBudget;
    private long _allocatedAtStart;
    private nint _stackAtStart;
    private long _instructions;

    /// <summary>Created on the thread that runs the script, at the depth it starts from.</summary>
    public BudgetGuard(long instructionBudget, long memoryBudget, long stackBudget)
    {
        _instructionBudget = instructionBudget;
        _memoryBudget = memoryBudget;
        _stackBudget = stackBudget;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _stackAtStart = StackPosition();
    }

    public long Instructions => _instructions;

    /// <summary>Starts a new run from the current thread position with full budgets.</summary>
    public void Reset()
    {
        _instructions = 0;
        Breach = null;
        CallbackDepth = 0;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _stackAtStart = StackPosition();
    }

    public long Allocated => GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;

    /// <summary>
    /// The first budget the script broke. Library functions may catch the breach and report an error of
    /// their own (a sort reports a broken comparison); this keeps the true reason.
    /// </summary>
    public BudgetExceededException? Breach { get; private set; }

    /// <summary>How many library calls that call back into the script are under way.</summary>
    public int CallbackDepth { get; set; }

    public Exception Trip(LevelScriptErrorKind kind, string detail)
    {
        Breach ??= new BudgetExceededException(kind, detail);
        return Breach;
    }

    public bool IsPauseRequested()
    {
        if (Breach != null)
        {
            // Whatever caught the breach, the script does not get to run on.
            throw Breach;
        }
        if (++_instructions > _instructionBudget)
        {
            throw Trip(LevelScriptErrorKind.InstructionBudget, $"more than {_instructionBudget} instructions");
        }
        CheckMemory();
        // Script functions called back from library functions (a sort's comparison) nest on the machine
        // stack. Stopping early also keeps the unwinding short.
        if ((long)(_stackAtStart - StackPosition()) > _stackBudget || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw Trip(LevelScriptErrorKind.Recursion, "calls nest too deeply");
        }
        return false;
    }

    /// <summary>Also called by the library functions that can build large values in one call.</summary>
    public void CheckMemory(long more = 0)
    {
        if (Allocated + more > _memoryBudget)
        {
            throw Trip(LevelScriptErrorKind.MemoryBudget, $"more than {_memoryBudget / (1024 * 1024)} MB allocated");
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe nint StackPosition()
    {
        byte marker = 0;
        return (nint)(&marker);
    }

    public DebuggerCaps GetDebuggerCaps() => 0;

    public void SetDebugService(DebugService debugService)
    {
    }

    public void SetSourceCode(SourceCode sourceCode)
    {
    }

    public void SetByteCode(string[] byteCode)
    {
    }

    public bool SignalRuntimeException(ScriptRuntimeException ex) => false;

    public DebuggerAction GetAction(int ip, SourceRef sourceref) => RunAction;

    public void SignalExecutionEnded()
    {
    }

    public void Update(WatchType watchType, IEnumerable<WatchItem> items)
    {
    }

    public List<DynamicExpression> GetWatchItems() => new();

    public void RefreshBreakpoints(IEnumerable<SourceRef> refs)
    {
    }
}
