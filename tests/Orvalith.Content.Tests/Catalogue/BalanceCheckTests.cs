/*
 * Proves that the balance check notices single faults: each case copies the shipped content,
 * damages one line of the laser turret script, loads the copy and looks for the expected finding.
 */
using Orvalith.Content.Catalogue;

namespace Orvalith.Content.Tests.Catalogue;

/// <summary>A curve broken in a copy of the shipped content is named by the balance check.</summary>
public sealed class BalanceCheckTests
{
    private const string TurretScript = "scripts/laserTurret.lua";

    /// <summary>
    /// Each case pairs an exact script line with a damaged one. In the first, the fifth health
    /// value drops from 620 to 520, below the 570 of level 4. The allowed list starts at command
    /// center level 0, so its fourth entry is level 3. These lines must follow the script when its
    /// numbers change.
    /// </summary>
    [Theory]
    [InlineData("local healthPoints = { 420, 470, 520, 570, 620, 670, 730, 800 }", "local healthPoints = { 420, 470, 520, 570, 520, 670, 730, 800 }", "laserTurret: healthPoints falls from level 4 to level 5")]
    [InlineData("local upgradeTime = { 300, 1800, 7200, 14400, 28800, 43200, 64800, 0 }", "local upgradeTime = { 300, 1800, 7200, 4400, 28800, 43200, 64800, 0 }", "laserTurret: the upgrade from level 4 is quicker than the one from level 3")]
    [InlineData("local allowed = { 0, 2, 2, 2, 3, 3, 4, 5, 5, 6, 7 }", "local allowed = { 0, 2, 2, 1, 3, 3, 4, 5, 5, 6, 7 }", "laserTurret: command center level 3 allows fewer (1) than level 2 (2)")]
    [InlineData("local upgradeCost = { 1000, 4000, 16000, 50000, 100000, 200000, 400000, 0 }", "local upgradeCost = { 1000, 4000, 160000, 50000, 100000, 200000, 400000, 0 }", "laserTurret: the upgrade to level 4 costs 160000 gold and 0 gas, but command center level 3 stores at most 64000 gold")]
    [InlineData("damagePerSecond = damage[level],", "damagePerSecond = damage[level] * 100,", "command center level 1: the army needs")]
    public void A_broken_curve_is_named(string curve, string broken, string finding)
    {
        using var content = new ContentFolder();
        // Must come before the load, which reads the scripts from disk.
        content.Replace(TurretScript, curve, broken);

        var findings = BalanceCheck.Run(ContentCatalogue.Load(content.Path));

        // Compares only the start, as a finding may go on with computed numbers, and tolerates
        // further findings caused by the same damage.
        Assert.Contains(findings, f => f.StartsWith(finding, StringComparison.Ordinal));
    }
}
