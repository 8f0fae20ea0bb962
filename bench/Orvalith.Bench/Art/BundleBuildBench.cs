using BenchmarkDotNet.Attributes;
using Orvalith.Content.Bundles;
using Orvalith.Data.Assets;

namespace Orvalith.Bench.Art;

/// <summary>
/// The content bundle build: everything from nothing (target 20 s), an unchanged rebuild (target 2 s),
/// and what a client pays to open a bundle and read its picture template.
/// </summary>
[MemoryDiagnoser]
public class BundleBuildBench
{
    private ArtSource _source = null!;
    private string _warm = "";
    private byte[] _turret = [];

    [GlobalSetup]
    public void Setup()
    {
        _source = ArtKinds.LoadContent(ArtKinds.FindContent() ?? throw new InvalidOperationException("no content folder"));
        _warm = Path.Combine(Path.GetTempPath(), "orvalith-bench-art-warm");
        BundleBuild.Run(_source, _warm, new BundleBuildOptions { ContactSheets = false });
        _turret = File.ReadAllBytes(Path.Combine(_warm, "laserturret.bundle"));
    }

    [Benchmark]
    public int FullBuild()
    {
        string dir = Path.Combine(Path.GetTempPath(), "orvalith-bench-art-" + Guid.NewGuid().ToString("N"));
        try { return BundleBuild.Run(_source, dir, new BundleBuildOptions { ContactSheets = false, Incremental = false }).Painted; }
        finally { Directory.Delete(dir, true); }
    }

    [Benchmark]
    public int UnchangedRebuild() => BundleBuild.Run(_source, _warm, new BundleBuildOptions { ContactSheets = false }).Reused;

    [Benchmark]
    public int OpenTurretTemplate()
    {
        using var b = AssetBundle.Open(new MemoryStream(_turret));
        return b.ReadTemplate().sprites.Count;
    }
}
