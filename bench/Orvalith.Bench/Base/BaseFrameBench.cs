/*
 * Times one host step over a generated base of up to 150 items. Setup builds the bundles, lets
 * FullBase lay out the scene data, loads the sandbox scene from it and steps the host before
 * anything is measured. Cleanup disposes the host and then resets the static scene and ground
 * managers, which would otherwise keep their state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvalith.Content.Bundles;
using Orvalith.Content.Catalogue;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine.Headless;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;

namespace Orvalith.Bench.Base;

/// <summary>
/// One frame of the home base under the headless host: 150 placed items with their pictures, 10 droids
/// walking and working on upgrades, producers accumulating, and the world sorted for drawing.
/// </summary>
[MemoryDiagnoser]
public class BaseFrameBench
{
    private HeadlessHost _host = null!;
    private string _bundles = null!;

    public int Items { get; private set; }

    public int Working { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = ContentPaths.Find();
        var catalogue = ContentCatalogue.Load(content);
        _bundles = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvalith-bench-bundles");
        BundleBuild.Run(content, _bundles, new BundleBuildOptions { Incremental = true, ContactSheets = false });

        _host = new HeadlessHost(windowSize: new Vector2(1280, 720));
        var scene = FullBase(catalogue.BaseItemsData);
        var engine = _host.Engine;
        engine.Scenes.Register("bench-base", _ =>
            MainGamePlaySandbox.Build(engine, catalogue.BaseItemsData, catalogue.StoreData,
                catalogue.StartingBase.NewPlayerData(), scene, _bundles, fullBase: false));
        engine.Scenes.LoadNow("bench-base");
        // Let the pictures arrive and the droids reach their buildings.
        _host.StepUntil(() => SceneManager.instance!.AllItems().All(i => i.Renderer.unitObj != null), 30);
        _host.Step(300);
        var manager = SceneManager.instance!;
        // Counted from the live scene rather than from the layout, so the printed line shows what
        // was really loaded.
        Items = manager.AllItems().Count(i => !i.itemData.item.isCharacter);
        Working = manager.AllItems().Count(i => i.buildingItem != null);
        Console.WriteLine($"// base: {Items} placed items, {Working} droids working, {manager.totalDroids} droids");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        SceneManager.ResetInstance();
        GroundManager.ResetInstance();
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>150 items: ten huts and ten long upgrades under way, producers, storages, defences and walls.</summary>
    public static SceneData FullBase(BaseItemsData catalogue)
    {
        var scene = new SceneData();
        int id = 30000;
        double now = Epoch.Now;
        void Put(string code, int x, int z, int level = 1, string state = ItemState.DEFAULT)
        {
            // A code the catalogue lacks is skipped without using up an id, so the base gets
            // smaller instead of failing.
            if (catalogue.getItem(code, false) != null)
                scene.items.Add(new ItemData
                {
                    instanceId = id++, shortCode = code, posX = x, posZ = z, level = level, state = state,
                    creationTime = now - 3_600_000, buildStartTime = now,
                });
        }
        Put("commandCenter", 20, 20, 3);
        for (int i = 0; i < 10; i++)
            Put("droidHut", 4 + i * 3, 39);
        string[] producers = ["goldMiner", "gasRefinery", "goldStorage", "gasStorage", "soldierBarracks", "laserTurret", "railCannon", "teslaTower", "plasmaMortar", "skyDefense"];
        int n = 0;
        for (int gx = 0; gx < 6; gx++)
            for (int gz = 0; gz < 5; gz++)
            {
                int x = 5 + gx * 6, z = 5 + gz * 6;
                // Keeps the grid clear of the command center at 20, 20. Of the 30 slots only x =
                // 23, z = 23 falls in this range, which leaves 29 buildings.
                if (x >= 18 && x <= 25 && z >= 18 && z <= 25)
                    continue;
                var code = producers[n % producers.Length];
                // The first ten slots are the upgrades, and as the list has ten codes each kind is
                // upgraded once. Later slots repeat the list in the default state.
                Put(code, x, z, 2, n < 10 ? ItemState.UPGRADING : ItemState.DEFAULT);
                n++;
            }
        // With every code known, 40 items stand before this loop: 1 command center, 10 huts and 29
        // buildings. The walls add the other 110, so the loop ends after i = 38 and the ring stays
        // open.
        for (int i = 2; i <= 41 && scene.items.Count < 150; i++)
        {
            Put("wall", i, 2);
            // The count is tested before each wall because one pass can add three. The side walls
            // start at i + 1 so that they don't land on the corners of the row at z = 2.
            if (scene.items.Count < 150)
                Put("wall", 2, i + 1);
            if (scene.items.Count < 150)
                Put("wall", 41, i + 1);
        }
        return scene;
    }
}
