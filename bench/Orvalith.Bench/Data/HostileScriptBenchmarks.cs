using BenchmarkDotNet.Attributes;
using Orvalith.Data.Scripting;

namespace Orvalith.Bench.Data;

/// <summary>
/// How long a hostile level script takes to be stopped (target: within 50 ms). Every call uses arguments
/// never seen before, so the failure is not served from the cache.
/// </summary>
public class HostileScriptBenchmarks
{
    private int _fresh;

    [Params("endless loop", "runaway table", "huge string", "deep recursion", "nested sorts")]
    public string Script { get; set; } = "";

    private string Text => Script switch
    {
        "endless loop" => "local n = $count while true do n = n + 1 end",
        "runaway table" => "local t = { $count } local i = 0 while true do i = i + 1 t[i] = { i, i, i } end",
        "huge string" => "local s = 'x' .. $count while true do s = s .. s end",
        "deep recursion" => "local function f(n) return 1 + f(n + 1) end return f($count)",
        _ => "local function c(a, b) table.sort({ 3, 2, 1 }, c) return a < b end table.sort({ $count, 2, 1 }, c)",
    };

    [Benchmark]
    public LevelScriptErrorKind StopHostileScript()
    {
        try
        {
            LevelScript.decodeConfig(Text, count: _fresh++);
            throw new InvalidOperationException($"the {Script} script was not stopped");
        }
        catch (LevelScriptException e)
        {
            return e.Kind;
        }
    }
}
