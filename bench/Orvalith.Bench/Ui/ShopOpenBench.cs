/*
 * Times the shop panel in a complete headless game scene. Setup builds the bundles, loads the
 * stress scene, lets it settle and opens the shop once, so that OpenAndFirstFrame measures repeat
 * openings and the first, cold one is only printed. ScrollFrame works on a panel that stays open
 * in _scrolling across iterations. The panels are reached through the static UIManager.instance,
 * which Cleanup resets along with the other managers.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;
using Orvalith.Engine.Headless;
using Orvalith.Game.Base;
using Orvalith.Game.Ui;

// Not Orvalith.Bench.Ui: that name would hide the engine's interface builders from the other benchmarks.
namespace Orvalith.Bench.UiBench;

/// <summary>
/// Opening the shop at a category of 60 cards and drawing its first frame, and one frame of that list scrolling,
/// on the headless host with the sandbox base behind it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ShopOpenBench
{
    private HeadlessHost _host = null!;
    private ShopPanel? _scrolling;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentPaths.Find();
        var catalogue = ContentCatalogue.Load(content);
        var bundles = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvalith-bench-bundles");
        BundleBuild.Run(content, bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });
        _host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        var engine = _host.Engine;
        engine.Scenes.Register(ShopStressScene.Name, _ =>
            ShopStressScene.Build(engine, catalogue.BaseItemsData, catalogue.StoreData, catalogue.StartingBase.NewPlayerData(), bundles));
        engine.Scenes.LoadNow(ShopStressScene.Name);
        // The overlay's instance shows that the scene's interface exists; UIManager.instance is
        // used without a null check further down.
        _host.StepUntil(() => GameOverlayPanel.instance != null, 30);
        _host.Step(120);
        var watch = Stopwatch.StartNew();
        var shop = UIManager.instance!.ShowShopWidow("resource")!;
        _host.Step();
        Console.WriteLine($"// cold first frame of the shop at 60 cards: {watch.Elapsed.TotalMilliseconds:F1} ms");
        shop.Close();
        _host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SceneManager.ResetInstance();
        GroundManager.ResetInstance();
        UIManager.ResetInstance();
    }

    [Benchmark]
    public void OpenAndFirstFrame()
    {
        var shop = UIManager.instance!.ShowShopWidow("resource")!;
        _host.Step();
        shop.Close();
    }

    [IterationSetup(Target = nameof(ScrollFrame))]
    public void OpenForScrolling()
    {
        // Opens the panel on the first iteration only; later ones go on with the same panel, at
        // the position where scrolling stopped.
        _scrolling ??= UIManager.instance!.ShowShopWidow("resource");
        _host.Step();
    }

    [Benchmark]
    public void ScrollFrame()
    {
        // Set again before each step so that the list is in motion in each measured frame,
        // whatever the step did to the velocity.
        _scrolling!.scrollView.Velocity = new Vector2(-2400, 0);
        _host.Step();
        // Jumps back to the start just before the end, so the next frame has room to scroll.
        if (_scrolling.scrollView.NormalizedPosition.X >= 0.99f) _scrolling.scrollView.NormalizedPosition = Vector2.Zero;
    }
}
