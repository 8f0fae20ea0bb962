/*
 * Attaches a component that logs each lifecycle hook, drives its object from creation through a
 * frame, a pause and destruction, and compares the whole log with the expected order.
 */
namespace Orvalith.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreated() => Calls.Add("created");
        protected override void OnEnabled() => Calls.Add("enabled");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnFixedStep() => Calls.Add("fixed");
        protected override void OnFrame() => Calls.Add("frame");
        protected override void OnAfterFrame() => Calls.Add("after");
        protected override void OnDisabled() => Calls.Add("disabled");
        protected override void OnDestroyed() => Calls.Add("destroyed");
        protected override void OnPause() => Calls.Add("pause");
        protected override void OnResume() => Calls.Add("resume");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        using var host = TestScene.Host();
        var obj = new SceneObject("thing");
        var r = obj.AddComponent<Recorder>();
        // A single frame of 0.02 seconds gives exactly one fixed step, which comes before the
        // frame hook.
        host.Step(1, 0.02);
        host.Engine.Pause();
        host.Engine.Resume();
        obj.Destroy();
        // The log must not gain another frame entry here, since the object was destroyed before
        // this step.
        host.Step();

        Assert.Equal(["created", "enabled", "start", "fixed", "frame", "after", "pause", "resume", "disabled", "destroyed"], r.Calls);
    }
}
