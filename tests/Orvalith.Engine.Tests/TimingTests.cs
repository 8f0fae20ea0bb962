/*
 * Checks what the engine runs over time: routines, fixed steps, tweens and work posted from other
 * threads. Nothing advances by itself: a test starts something on a host, steps a chosen number of
 * frames or seconds, and then looks at a list or counter that the callbacks filled. Several tests
 * set TimeScale to 0 to tell game time, which then stands still, from real time, which goes on.
 */
using System.Collections;
using System.Numerics;

namespace Orvalith.Engine.Tests;

public class TimingTests
{
    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        using var host = TestScene.Host();
        var log = new List<string>();
        // The name is logged only once the wait is over, so the list shows which waits ended and
        // in what order.
        IEnumerator Wait(string name, Wait wait) { yield return wait; log.Add(name); }

        // The type needs its full name here because the local function called Wait hides it.
        host.Engine.Routines.Start(Wait("game", Orvalith.Engine.Wait.Seconds(1)));
        host.Engine.Routines.Start(Wait("real", Orvalith.Engine.Wait.RealSeconds(1)));
        host.Engine.Time.TimeScale = 0;
        host.StepSeconds(2);
        Assert.Equal(["real"], log);

        host.Engine.Time.TimeScale = 1;
        // None of the two seconds at scale 0 counted, so the game wait still needs its whole
        // second; 1.1 leaves a little room for rounding.
        host.StepSeconds(1.1);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        using var host = TestScene.Host();
        var o = new SceneObject("walker");
        var c = o.AddComponent<FixedCounter>();
        host.Step(50, 0.02);
        // 50 frames of 0.02 s make one second, which gives about 50 fixed steps; one either way is
        // allowed for rounding in the summed time.
        Assert.InRange(c.Steps, 49, 51);
        host.Engine.Time.TimeScale = 0;
        int before = c.Steps;
        host.Step(50, 0.02);
        Assert.Equal(before, c.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    [Fact]
    public void Routines_stop_when_cancelled_or_when_their_owner_dies()
    {
        using var host = TestScene.Host();
        var log = new List<string>();
        IEnumerator Forever(string tag) { while (true) { log.Add(tag); yield return null; } }

        var cancelled = host.Engine.Routines.Start(Forever("cancelled"));
        var owner = new SceneObject("owner");
        // Starting the routine through a component ties it to that object, which is why destroying
        // the owner ends it without a Cancel.
        owner.AddComponent<Dummy>().StartRoutine(Forever("owned"));
        host.Step();
        cancelled.Cancel();
        owner.Destroy();
        // Both routines have logged before this point; clearing the list means that an entry found
        // later was made after the cancel or the destroy.
        log.Clear();
        host.Step(3);

        Assert.DoesNotContain(log, l => l is "cancelled" or "owned");
        Assert.False(cancelled.IsRunning);
        Assert.True(cancelled.IsCancelled);
    }

    [Fact]
    public void A_nested_routine_resumes_its_parent_in_order()
    {
        using var host = TestScene.Host();
        var log = new List<string>();
        IEnumerator Child() { log.Add("child"); yield return null; log.Add("child-end"); }
        IEnumerator Parent() { yield return Child(); log.Add("after"); }
        var r = host.Engine.Routines.Start(Parent());
        // Two frames cover the child's one-frame pause, its end and the parent's next line, so the
        // nesting may not cost the parent a further frame.
        host.Step(2);
        Assert.Equal(["child", "child-end", "after"], log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_the_frame_goes_on()
    {
        using var host = TestScene.Host();
        // The yield comes first so that the exception is thrown when the routine is resumed,
        // inside a later part of its run, and not at its very start.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        int frames = 0;
        IEnumerator Good() { while (true) { frames++; yield return null; } }
        host.Engine.Routines.Start(Bad());
        host.Engine.Routines.Start(Good());
        host.Step(3);
        // Had the exception escaped from a step, the test would have stopped there; the count
        // shows that the other routine ran in the frames after it too.
        Assert.True(frames >= 3);
        Assert.True(host.LogRecord.Contains("boom"));
    }

    /// <summary>
    /// Has no behaviour; it only gives an object a component to start a routine from.
    /// </summary>
    private sealed class Dummy : Component;

    /// <summary>
    /// Taken from the enum itself, so a newly added Ease value is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Tweens_end_exactly_on_their_target(Ease ease)
    {
        using var host = TestScene.Host();
        var o = new SceneObject("popup") { LocalScale = Vector3.Zero };
        bool done = false;
        host.Engine.Tweens.LocalScale(o, new Vector3(1.5f, 1.5f, 1), 0.5f, ease).Then(() => done = true);
        // Ten frames of 1/30 s reach 0.33 s of the 0.5 s tween; the wait below covers the rest.
        host.Step(10, 1 / 30.0);
        Assert.True(host.StepUntil(() => done, 1));
        // The comparison has no tolerance, so the last update must set the target itself and not a
        // value close to it.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), o.LocalScale);
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InBack, false)]
    public void Back_easing_overshoots_on_its_side(Ease ease, bool overshootsAbove)
    {
        // Samples run from 0.01 to 0.99; the two ends are left out because they are exactly 0 and
        // 1 for every ease.
        var samples = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToArray();
        if (overshootsAbove) Assert.True(samples.Max() > 1f);
        else Assert.True(samples.Min() < 0f);
    }

    [Fact]
    public void A_yoyo_tween_goes_there_and_back_and_then_completes_at_its_start()
    {
        using var host = TestScene.Host();
        var values = new List<float>();
        bool done = false;
        host.Engine.Tweens.Float(0, 10, 1, values.Add).SetLoops(1, yoyo: true).Then(() => done = true);
        // One second up and one second back need 20 frames of 0.1 s; 25 leave some to spare for
        // completion.
        host.Step(25, 0.1);
        Assert.True(done);
        Assert.Equal(10, values.Max());
        Assert.Equal(0, values[^1]);
        // IndexOf finds only an exact 10, so the tween must report its full peak before it turns.
        // At 0.1 s a frame that is around the tenth value.
        int peak = values.IndexOf(10);
        Assert.InRange(peak, 8, 11);
    }

    [Fact]
    public void Game_time_tweens_hold_at_time_scale_zero_and_real_time_ones_run()
    {
        using var host = TestScene.Host();
        float game = 0, real = 0;
        host.Engine.Tweens.Float(0, 1, 1, v => game = v);
        host.Engine.Tweens.Float(0, 1, 1, v => real = v).SetRealTime();
        host.Engine.Time.TimeScale = 0;
        host.StepSeconds(2);
        Assert.Equal(0, game);
        Assert.Equal(1, real);
    }

    [Fact]
    public void Posted_work_from_many_threads_runs_on_the_next_frame_in_each_threads_order()
    {
        using var host = TestScene.Host();
        var seen = new List<(int thread, int n)>();
        int mainThread = Environment.CurrentManagedThreadId;
        bool allOnMain = true;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int n = 0; n < 200; n++)
            {
                // A for loop has one n shared by all its closures, so without this copy the posted
                // work would record whatever n had become by then.
                int nn = n;
                host.Engine.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != mainThread) allOnMain = false;
                    // The list has no lock, which works only because posted work runs on the one
                    // thread that steps the host.
                    seen.Add((t, nn));
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // All posting must be over before the checks below; the time limit turns a blocked Post
        // into a failure instead of a hang.
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Empty(seen);
        host.Step();

        Assert.True(allOnMain);
        // 8 threads times 200 posts, all run in a single step, so a cap on work per frame would
        // break this.
        Assert.Equal(1600, seen.Count);
        // Order is promised only within one thread; how the threads mix is left open.
        foreach (var g in seen.GroupBy(s => s.thread))
            Assert.Equal(Enumerable.Range(0, 200), g.Select(s => s.n));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = TestScene.Host();
        var log = new List<string>();
        // If the inner post ran in the same drain, work that keeps posting itself would never let
        // the frame end.
        host.Engine.Post(() => { log.Add("first"); host.Engine.Post(() => log.Add("second")); });
        host.Step();
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "second"], log);
    }
}
