using System.Collections.Concurrent;

namespace Orvalith.Data.Scripting;

/// <summary>
/// Runs level scripts on threads of our own with a large stack, so that no caller's stack depth decides
/// whether a deeply nested script can be parsed. A few threads serve the whole process.
/// </summary>
internal static class ScriptThreads
{
    /// <summary>Far more than the deepest script the length and nesting limits allow needs.</summary>
    private const int StackBytes = 64 * 1024 * 1024;

    private static readonly BlockingCollection<Job> Jobs = new();
    private static readonly int MaxThreads = Math.Clamp(Environment.ProcessorCount, 2, 8);
    private static int _threads;
    private static int _idle;

    /// <summary>Runs <paramref name="work"/> on a script thread and returns its result or rethrows its exception.</summary>
    public static T Run<T>(Func<T> work, TimeSpan wait)
    {
        var job = new Job<T>(work);
        Jobs.Add(job);
        EnsureThread();
        if (!job.Done.Wait(wait))
        {
            job.Abandon();
            throw new LevelScriptException(LevelScriptErrorKind.Timeout, $"no script runner finished within {wait.TotalSeconds:0.#} s");
        }
        job.Done.Dispose();
        return job.Error != null ? throw job.Error : job.Result!;
    }

    private static void EnsureThread()
    {
        while (true)
        {
            int threads = Volatile.Read(ref _threads);
            if (Jobs.Count <= Volatile.Read(ref _idle) || threads >= MaxThreads)
            {
                return;
            }
            if (Interlocked.CompareExchange(ref _threads, threads + 1, threads) == threads)
            {
                var thread = new Thread(Loop, StackBytes) { IsBackground = true, Name = "level scripts" };
                thread.Start();
                return;
            }
        }
    }

    private static void Loop()
    {
        while (true)
        {
            Interlocked.Increment(ref _idle);
            var job = Jobs.Take();
            Interlocked.Decrement(ref _idle);
            job.Execute();
        }
    }

    private abstract class Job
    {
        public readonly ManualResetEventSlim Done = new(false);
        private int _abandoned;

        public abstract void Execute();

        public void Abandon() => Interlocked.Exchange(ref _abandoned, 1);

        protected void Finish()
        {
            if (Volatile.Read(ref _abandoned) == 0)
            {
                Done.Set();
            }
        }
    }

    private sealed class Job<T>(Func<T> work) : Job
    {
        public T? Result;
        public Exception? Error;

        public override void Execute()
        {
            try
            {
                Result = work();
            }
            catch (Exception e)
            {
                Error = e;
            }
            Finish();
        }
    }
}
