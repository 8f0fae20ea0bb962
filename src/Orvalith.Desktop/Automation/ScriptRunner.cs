using System.Numerics;

namespace Orvalith.Desktop.Automation;

/// <summary>
/// Steps an automation script once per frame, before the engine reads its input. Pointer gestures are
/// spread over several frames (move, press, release) so the interface sees hover, press and click the
/// way it does with a real mouse.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>Frames a drag takes from press to release, so drag handlers see intermediate moves.</summary>
    public const int DragSteps = 12;

    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly IAutomationDriver _driver;
    private int _index;
    private IEnumerator<bool>? _current;
    private double _delta;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, IAutomationDriver driver)
    {
        _commands = commands;
        _driver = driver;
        Status = commands.Count == 0 ? ScriptStatus.Finished : ScriptStatus.Running;
    }

    public ScriptStatus Status { get; private set; }

    /// <summary>Why the run failed, naming the line; null unless <see cref="Status"/> is Failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The command being run, null once the run ended.</summary>
    public ScriptCommand? CurrentCommand => Status == ScriptStatus.Running ? _commands[_index] : null;

    /// <summary>Advances the script by one frame that lasted <paramref name="realDeltaSeconds"/>.</summary>
    public ScriptStatus Update(double realDeltaSeconds)
    {
        if (Status != ScriptStatus.Running) return Status;
        _delta = Math.Max(0, realDeltaSeconds);
        // Commands that finish without needing a frame (key up done, wait 0) let the next one start at once,
        // but a command that needs another frame ends this frame's work.
        while (Status == ScriptStatus.Running)
        {
            var command = _commands[_index];
            _current ??= Run(command).GetEnumerator();
            bool more;
            try
            {
                more = _current.MoveNext() && _current.Current;
            }
            catch (ScriptFailure failure)
            {
                Fail(command, failure.Message);
                break;
            }
            if (more) break;
            _current = null;
            if (Status != ScriptStatus.Running) break;
            if (++_index >= _commands.Count) Status = ScriptStatus.Finished;
        }
        return Status;
    }

    private void Fail(ScriptCommand command, string message)
    {
        _current = null;
        Status = ScriptStatus.Failed;
        Error = $"script line {command.Line}: {message}";
    }

    // Yields true for "call me again next frame"; ends when the command is done.
    private IEnumerable<bool> Run(ScriptCommand c)
    {
        switch (c.Kind)
        {
            case ScriptCommandKind.Wait:
                for (double waited = 0; waited < c.Seconds; waited += _delta)
                    yield return true;
                break;

            case ScriptCommandKind.WaitFor:
                for (double waited = 0; !_driver.IsActive(c.Text); waited += _delta)
                {
                    if (waited >= c.Seconds)
                        throw new ScriptFailure($"wait-for {c.Text}: nothing named '{c.Text}' became active within {c.Seconds:0.###} s");
                    yield return true;
                }
                break;

            case ScriptCommandKind.Click:
                if (!_driver.TryFindElement(c.Text, out var centre))
                    throw new ScriptFailure($"click {c.Text}: no active interface element named '{c.Text}'");
                foreach (var step in Tap(centre)) yield return step;
                break;

            case ScriptCommandKind.ClickWorld:
                foreach (var step in Tap(_driver.WorldToScreen(c.Numbers[0], c.Numbers[1]))) yield return step;
                break;

            case ScriptCommandKind.DragWorld:
                var from = _driver.WorldToScreen(c.Numbers[0], c.Numbers[1]);
                var to = _driver.WorldToScreen(c.Numbers[2], c.Numbers[3]);
                _driver.MovePointer(from);
                yield return true;
                _driver.SetPointerButton(true);
                yield return true;
                for (int i = 1; i <= DragSteps; i++)
                {
                    _driver.MovePointer(Vector2.Lerp(from, to, i / (float)DragSteps));
                    yield return true;
                }
                _driver.SetPointerButton(false);
                yield return true;
                break;

            case ScriptCommandKind.Key:
                _driver.SetKey(c.Text, true);
                yield return true;
                _driver.SetKey(c.Text, false);
                yield return true;
                break;

            case ScriptCommandKind.Type:
                _driver.TypeText(c.Text);
                yield return true;
                break;

            case ScriptCommandKind.Screenshot:
                _driver.SaveScreenshot(c.Text);
                yield return true;
                break;

            case ScriptCommandKind.Quit:
                _driver.Quit();
                Status = ScriptStatus.Quit;
                break;
        }
    }

    private IEnumerable<bool> Tap(Vector2 at)
    {
        _driver.MovePointer(at);
        yield return true;
        _driver.SetPointerButton(true);
        yield return true;
        _driver.SetPointerButton(false);
        yield return true;
    }

    private sealed class ScriptFailure(string message) : Exception(message);
}
