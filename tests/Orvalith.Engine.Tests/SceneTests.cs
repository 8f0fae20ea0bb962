/*
 * Checks scene loading, the object tree, templates and error isolation on a headless host. A
 * registered builder is either a plain action or an iterator that yields its progress; the
 * iterator is advanced by host steps, and the new scene replaces the current one only once it is
 * complete. Two small components serve as probes: one counts its frames, the other throws in each
 * frame.
 */
using System.Numerics;

namespace Orvalith.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Background_load_reports_progress_then_swaps_keeping_survivors()
    {
        using var host = TestScene.Host();
        host.Engine.Scenes.FrameBudget = TimeSpan.Zero; // one step per frame
        host.Engine.Scenes.Register("Splash", s => { new SceneObject("Logo"); });
        host.Engine.Scenes.Register("Main", Build);
        static IEnumerable<float> Build(Scene s)
        {
            for (int i = 0; i < 4; i++) { new SceneObject("Item" + i); yield return (i + 1) / 4f; }
        }
        host.Engine.Scenes.LoadNow("Splash");
        // Made while Splash is current, so it has to be carried over when that scene is dropped.
        var keeper = new SceneObject("Backend") { SurvivesSceneChange = true };

        var load = host.Engine.Scenes.Load("Main");
        var progress = new List<float>();
        // The limit of 20 frames turns a load that never finishes into a failure instead of an
        // endless loop.
        while (!load.IsDone) { host.Step(); progress.Add(load.Progress); Assert.True(progress.Count < 20); }

        // Equal to its own sorted copy means that progress never goes backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Null(host.Find("Logo"));
        Assert.NotNull(host.Find("Item3"));
        Assert.Same(keeper, host.Find("Backend"));
        // A survivor is moved into the new scene, not left attached to the old one.
        Assert.Equal("Main", keeper.Scene.Name);
    }

    [Fact]
    public void Objects_of_a_scene_still_loading_do_not_run()
    {
        using var host = TestScene.Host();
        host.Engine.Scenes.FrameBudget = TimeSpan.Zero;
        // Set inside the builder, so it stays null until the first step runs the builder up to its
        // first yield.
        Counter? counter = null;
        host.Engine.Scenes.Register("Slow", Build);
        IEnumerable<float> Build(Scene s)
        {
            counter = new SceneObject("c").AddComponent<Counter>();
            yield return 0.5f;
            yield return 0.9f;
        }
        var load = host.Engine.Scenes.Load("Slow");
        host.Step();
        Assert.Equal(0, counter!.Frames);
        host.StepUntil(() => load.IsDone, 1);
        // Frames are counted only from the swap on, so a few more steps are needed after the load
        // is done.
        host.Step(2);
        Assert.True(counter.Frames > 0);
    }

    [Fact]
    public void A_failing_builder_keeps_the_old_scene_and_reports_the_error()
    {
        using var host = TestScene.Host();
        host.Engine.Scenes.Register("A", s => { new SceneObject("KeepMe"); });
        host.Engine.Scenes.Register("Broken", s => { new SceneObject("Half"); throw new InvalidDataException("bad layout"); });
        host.Engine.Scenes.LoadNow("A");
        // The builder's exception does not reach the caller; it is kept on the returned load, and
        // the half-built objects are discarded.
        var load = host.Engine.Scenes.LoadNow("Broken");
        Assert.IsType<InvalidDataException>(load.Error);
        Assert.NotNull(host.Find("KeepMe"));
        Assert.Null(host.Find("Half"));
        // An unknown name, in contrast, throws right at the call.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.Load("Nope"));
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Hierarchy_transforms_find_and_active_flags()
    {
        using var host = TestScene.Host();
        var root = new SceneObject("Root") { LocalPosition = new Vector3(10, 0, 0), LocalScale = new Vector3(2) };
        var child = new SceneObject("Child", root) { LocalPosition = new Vector3(1, 0, 0) };
        var leaf = new SceneObject("Leaf", child);
        var c = leaf.AddComponent<Counter>();

        // The parent's scale applies to the child's offset: 10 + 2 * 1 = 12.
        Assert.Equal(new Vector3(12, 0, 0), child.Position);
        Assert.Same(leaf, host.Find("Root/Child/Leaf"));
        Assert.Same(leaf, root.Find("Child/Leaf"));
        // A bare name is found at any depth, while a path is followed from the scene root or from
        // the object it is called on.
        Assert.Same(leaf, host.Find("Leaf"));
        Assert.Equal("Root/Child/Leaf", leaf.Path);

        // Only the root's own flag changes; the leaf is inactive through its ancestors and runs
        // again as soon as the root does.
        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.False(c.IsActiveAndEnabled);
        host.Step();
        Assert.Equal(0, c.Frames);
        root.SetActive(true);
        host.Step();
        Assert.Equal(1, c.Frames);

        child.Position = new Vector3(0, 0, 0);
        // Setting the world position solves for the local one: (0 - 10) / 2 = -5.
        Assert.Equal(new Vector3(-5, 0, 0), child.LocalPosition);
        // Moving an object below its own descendant would close a loop in the tree, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }

    [Fact]
    public void Templates_build_fresh_trees()
    {
        using var host = TestScene.Host();
        // The delegate runs once for each instantiation, so the copies share no objects, and equal
        // names under one parent are allowed.
        host.Engine.Assets.AddTemplate("Card", parent =>
        {
            var card = new SceneObject("Card", parent);
            new SceneObject("Title", card);
            return card;
        });
        var holder = new SceneObject("Holder");
        var a = host.Engine.Assets.Instantiate("Card", holder);
        var b = host.Engine.Assets.Instantiate("Card", holder);
        Assert.NotSame(a, b);
        Assert.Equal(2, holder.Children.Count);
        Assert.NotNull(b.Find("Title"));
        Assert.Throws<KeyNotFoundException>(() => host.Engine.Assets.Instantiate("Nope"));
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        using var host = TestScene.Host();
        new SceneObject("bad").AddComponent<Thrower>();
        var ok = new SceneObject("ok").AddComponent<Counter>();
        host.Step(2);
        // Both frames reached this component, so the exception was caught per component and
        // logged, not allowed to end the frame.
        Assert.Equal(2, ok.Frames);
        Assert.True(host.LogRecord.Contains("kaput"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("kaput");
    }
}
