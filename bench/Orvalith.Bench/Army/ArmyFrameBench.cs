/*
 * Times a single host step over a populated army scene. Setup brings the content bundles up to
 * date, registers and loads the sandbox scene, and steps the host until the pictures are in and
 * 300 further steps have run. Frame then advances that same live scene, so each call starts from
 * the state the previous one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;
using Orvalith.Data;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Players;
using Orvalith.Engine.Headless;
using Orvalith.Game.Army;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;

namespace Orvalith.Bench.Army;

/// <summary>
/// One frame of the home base with 200 trained troops idling and strolling in four army camps while four
/// barracks stand and the troop queue trains, under the headless host.
/// </summary>
[MemoryDiagnoser]
public class ArmyFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentPaths.Find();
        var catalogue = ContentCatalogue.Load(content);
        string bundles = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvalith-bench-bundles");
        // The folder name is fixed and is the one BaseFrameBench uses too, so an incremental build
        // can find the output of an earlier run.
        BundleBuild.Run(content, bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });
        _host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        var engine = _host.Engine;
        engine.Scenes.Register("bench-army", _ =>
            ArmySandbox.Build(engine, catalogue.BaseItemsData, catalogue.StoreData, catalogue.StartingBase.NewPlayerData(), bundles));
        engine.Scenes.LoadNow("bench-army");
        // Picture loading has to finish here, otherwise its cost would land in the measured
        // frames.
        _host.StepUntil(() => SceneManager.instance!.AllItems().All(i => i.Renderer.unitObj != null), 30);
        _host.Step(300);
        var crowd = engine.Scenes.Find("ArmyControllers")!.GetComponent<CampCrowd>()!;
        Console.WriteLine($"// army: {crowd.FigureCount} troops in {SceneManager.instance!.GetArmyCamps().Count} camps, "
            + $"{SceneManager.instance.CountOf(SceneManager.SoldierBarracks)} barracks, training: {TrainingScript.instance?.isTraining}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        // The managers are reached through static instances that outlive the host, so they are
        // reset separately.
        SceneManager.ResetInstance();
        GroundManager.ResetInstance();
    }

    [Benchmark]
    public void Frame() => _host.Step();
}
