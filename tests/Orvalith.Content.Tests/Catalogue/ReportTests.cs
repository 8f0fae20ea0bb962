/*
 * Keeps the balance tables in docs/content.md in step with the loaded content and tests the
 * command that writes them. The first test splices a fresh BalanceReport.Markdown into the
 * document's text and expects no change. The others call ReportCommand.Run in process with string
 * writers and check its exit codes, its messages and the file it leaves behind.
 */
using Orvalith.Content.Catalogue;

namespace Orvalith.Content.Tests.Catalogue;

public sealed class ReportTests : IClassFixture<ShippedContentFixture>
{
    private readonly ContentCatalogue _catalogue;

    public ReportTests(ShippedContentFixture fixture)
    {
        _catalogue = fixture.Catalogue;
    }

    [Fact]
    public void The_balance_tables_in_the_content_document_match_the_content()
    {
        string? doc = null;
        // Climbs from the test binaries towards the root and stops at the first folder holding
        // docs/content.md. Above the root Parent is null, which ends the loop with doc still null.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && doc == null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "docs", "content.md");
            doc = File.Exists(candidate) ? candidate : null;
        }
        Assert.True(doc != null, "docs/content.md not found above the test binaries");
        string text = File.ReadAllText(doc);
        string report = BalanceReport.Markdown(_catalogue);

        Assert.True(BalanceReport.Splice(text, report) == text,
            "docs/content.md is out of date: run `dotnet run --project src/Orvalith.Content -- report --write docs/content.md`");
    }

    [Fact]
    public void Writing_replaces_the_tables_between_the_markers_and_keeps_the_rest()
    {
        string file = Path.Combine(Path.GetTempPath(), $"orvalith-report-{Guid.NewGuid():N}.md");
        try
        {
            File.WriteAllText(file, $"# Before\n\n{BalanceReport.BeginMarker}\nstale\n{BalanceReport.EndMarker}\n\n## After\n");
            var output = new StringWriter();
            Assert.Equal(0, ReportCommand.Run(["--write", file], output, new StringWriter()));
            // The second run starts from the first run's output, so equal texts show that the
            // markers survive and nothing piles up.
            string once = File.ReadAllText(file);
            Assert.Equal(0, ReportCommand.Run(["--write", file], output, new StringWriter()));

            Assert.Equal(once, File.ReadAllText(file));
            Assert.StartsWith("# Before\n\n" + BalanceReport.BeginMarker, once);
            Assert.EndsWith(BalanceReport.EndMarker + "\n\n## After\n", once);
            Assert.DoesNotContain("stale", once);
            Assert.Contains("#### Laser Turret (`laserTurret`)", once);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Bad_arguments_and_bad_content_fail_with_a_message()
    {
        var errors = new StringWriter();
        // Exit code 2 answers a bad argument, 1 refused content; both messages go to the last
        // writer.
        Assert.Equal(2, ReportCommand.Run(["--frobnicate"], new StringWriter(), errors));
        Assert.Contains("unknown argument '--frobnicate'", errors.ToString());

        using var content = new ContentFolder();
        content.Replace("catalogue/wall.json", "\"name\": \"Wall\"", "\"name\": \"Fence\"");
        errors = new StringWriter();
        Assert.Equal(1, ReportCommand.Run(["--content", content.Path], new StringWriter(), errors));
        Assert.Contains("catalogue/wall.json: name: must be \"Wall\"", errors.ToString());
    }
}
