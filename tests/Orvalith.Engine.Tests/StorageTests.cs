/*
 * Checks how preferences are kept on disk and how the folder that holds them is chosen. The
 * preference tests work in a temporary folder of their own, through a headless host or a
 * Preferences object built directly on a path, then look at both the values read back and the
 * files left behind. Saving needs a host step, so a test that expects a file must step first. The
 * folder tests call DataFolder with made-up environment values and command lines, without starting
 * an engine.
 */
using Orvalith.Engine.Headless;

namespace Orvalith.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps parallel or
    /// repeated cases from reading one another's preferences.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvalith-prefs-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException is
        // dropped and the folder is left behind; other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Preferences_survive_a_restart_and_are_saved_at_the_end_of_the_frame()
    {
        using (var host = new HeadlessHost(_dir))
        {
            var p = host.Engine.Preferences;
            p.SetInt("SOUND_ON", 0);
            p.SetString("lastModifiedData", "2026-12-01");
            p.SetFloat("volume", 0.25f);
            // The setters change memory only; the file first appears during the step below.
            Assert.False(File.Exists(p.FilePath));
            host.Step();
            Assert.True(File.Exists(p.FilePath));
            Assert.False(File.Exists(p.FilePath + ".tmp"));
        }
        // The first host is disposed by now, so these values can only come from the file.
        using var again = new HeadlessHost(_dir);
        var q = again.Engine.Preferences;
        Assert.Equal(0, q.GetInt("SOUND_ON", 1));
        Assert.Equal("2026-12-01", q.GetString("lastModifiedData"));
        Assert.Equal(0.25f, q.GetFloat("volume"));
        Assert.Equal(7, q.GetInt("missing", 7));
        Assert.Equal(3, q.GetInt("lastModifiedData", 3)); // a text is not a number
        Assert.Equal(3, q.GetInt("volume", 3)); // nor is 0.25 a whole number
        // The stored 0 wins over the default of 9, because a whole number is accepted where a
        // float is asked for.
        Assert.Equal(0f, q.GetFloat("SOUND_ON", 9)); // whole numbers read as floats, before and after a restart
    }

    [Theory]
    [InlineData("{ \"SOUND_ON\": 1, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"SOUND_ON\": { \"nested\": true } }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_moved_aside_defaults_are_used_and_the_log_says_so(string content)
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, content);
        using var host = new HeadlessHost(_dir);
        var p = host.Engine.Preferences;
        // The default given here is 1, so the third case shows that a nested object is not taken
        // as a number.
        Assert.Equal(1, p.GetInt("SOUND_ON", 1));
        Assert.NotNull(p.DamagedFileMovedTo);
        Assert.Equal(content, File.ReadAllText(p.DamagedFileMovedTo!));
        Assert.False(File.Exists(path));
        Assert.True(host.LogRecord.Contains("damaged"));

        // The store must stay usable after the damage: the next save writes a new file at the
        // usual path.
        p.SetInt("SOUND_ON", 0);
        host.Step();
        Assert.Contains("\"SOUND_ON\": 0", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_that_is_not_text_at_all_is_moved_aside_too()
    {
        var path = Path.Combine(_dir, "preferences.json");
        // Raw bytes are needed because WriteAllText would encode any string as well-formed text.
        File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0xC3, 0x28, 0x7B]);
        var log = new Log();
        var record = new MemoryLogListener();
        // The listener is attached before the store is built, so that a message logged while
        // loading is caught.
        log.AddListener(record);
        var p = new Preferences(path, log);
        Assert.Empty(p.Keys);
        Assert.NotNull(p.DamagedFileMovedTo);
        Assert.True(record.Contains("damaged"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored()
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{\"firsttime\": 1}");
        // The two files hold different numbers, so reading 1 proves that the finished file was
        // used and not the half-written one.
        File.WriteAllText(path + ".tmp", "{\"firsttime\": 2, half");
        var p = new Preferences(path, new Log());
        Assert.Equal(1, p.GetInt("firsttime"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("/custom/dir", "/xdg", "/home/u", "/custom/dir")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/orvalith")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/orvalith")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/orvalith")]
    public void Data_folder_follows_the_explicit_choice_then_xdg(string? explicitDir, string xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Path.Combine(_dir, "root");
        // The slash is trimmed because Path.Combine drops the first part when the second is
        // rooted: "/xdg" becomes root/xdg inside the test folder.
        string Map(string p) => Path.Combine(root, p.TrimStart('/'));
        // A relative XDG value is passed on unmapped, so the case can show that it is passed over
        // in favour of HOME.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg.StartsWith('/') ? Map(xdg) : xdg, ["HOME"] = Map(home) };
        var got = DataFolder.Resolve(explicitDir is null ? null : Map(explicitDir), k => env.GetValueOrDefault(k));
        Assert.Equal(Map(expected), got);
        Assert.True(Directory.Exists(got));
    }

    [Theory]
    [InlineData("--window 800x600 --data-dir /tmp/x", "/tmp/x")]
    [InlineData("--data-dir=/tmp/y", "/tmp/y")]
    [InlineData("--window 800x600", null)]
    public void Data_dir_option_is_read_from_the_command_line(string args, string? expected)
        => Assert.Equal(expected, DataFolder.FromArgs(args.Split(' ')));

    /// <summary>
    /// In the second case the word after the option is itself an option, and it must not be taken
    /// as the folder name.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --window")]
    [InlineData("--data-dir=")]
    public void Data_dir_option_without_a_folder_is_an_error(string args)
        => Assert.Throws<ArgumentException>(() => DataFolder.FromArgs(args.Split(' ')));
}
