/*
 * Breaks a copy of the shipped content in one way per case and checks that ContentCatalogue.Load
 * throws a ContentException listing the expected file, key and reason. The cases are rows of
 * Broken: the theory makes a ContentFolder, runs the row's edit on it and then loads from its
 * Path. Separate tests check that the unedited copy loads, that faults in two files are both
 * listed, and that an empty folder gives a DirectoryNotFoundException instead. Most edits replace
 * exact text, so rewording or reformatting a content file can mean changing the matching row here.
 */
using Orvalith.Content.Catalogue;

namespace Orvalith.Content.Tests.Catalogue;

/// <summary>Each broken copy of the shipped content is refused with the file, the key and the reason.</summary>
public sealed class ContentLintTests
{
    /// <summary>
    /// Path relative to the content folder, with forward slashes. It serves both as the file to
    /// edit and as the expected File of the error, which is compared for equality, so it must keep
    /// the form in which the loader reports files.
    /// </summary>
    private const string Turret = "catalogue/laserTurret.json";
    private const string TurretScript = "scripts/laserTurret.lua";

    /// <summary>
    /// Columns: a label for the failure message, the edit, then the expected file, key and a
    /// fragment of the reason. Keys inside JSON lists are paths with indexes counted from 0 in file
    /// order: the wall is at storeItems[2].items[6], so a marine inserted right behind it is
    /// reported at storeItems[2].items[7]. Adding or moving an entry ahead of these in store.json,
    /// badges.json or the starting base therefore shifts the expected keys. The script that fails
    /// only at level 7 shows that loading must run the higher levels too, not just the first.
    /// </summary>
    public static TheoryData<string, Action<ContentFolder>, string, string, string> Broken => new()
    {
        {
            "a kind file without a required key",
            c => c.Replace(Turret, "\"description\": \"A quick single-beam turret that tracks ground troops.\",", ""),
            Turret, "description", "missing key"
        },
        {
            "a level script that fails",
            c => c.Replace(TurretScript, "return config", "error(\"turret offline\")"),
            TurretScript, "level 1", "turret offline"
        },
        {
            "a level script that fails only at a high level",
            c => c.Replace(TurretScript, "if level < maxLevel then", "if level == 7 then local x = nil; x.y = 1 end\nif level < maxLevel then"),
            TurretScript, "level 7", ""
        },
        {
            "a level script that runs for ever",
            c => c.Replace(TurretScript, "return config", "while true do end\nreturn config"),
            TurretScript, "level 1", ""
        },
        {
            "a level script that leaves out a figure at one level",
            c => c.Replace(TurretScript, "local healthPoints = { 420, 470, 520, 570, 620, 670, 730, 800 }", "local healthPoints = { 420, 470, 520, 570, 620, 670, 730 }"),
            TurretScript, "healthPoints", "level 8"
        },
        {
            "a level script with an unknown placeholder",
            c => c.Replace(TurretScript, "local cc = $ccLevel", "local cc = $cclevel"),
            TurretScript, "$cclevel", "unknown placeholder"
        },
        {
            "a level script with a misspelt figure",
            c => c.Replace(TurretScript, "  attackSpeed = 0.8,", "  atackSpeed = 0.8,"),
            TurretScript, "atackSpeed", "unknown key (line 29)"
        },
        {
            "a level script setting a misspelt field afterwards",
            c => c.Replace(TurretScript, "return config", "config.upgradePrerequisite = {}\nreturn config"),
            TurretScript, "upgradePrerequisite", "unknown key"
        },
        {
            "a kind without a level script",
            c => c.Delete(TurretScript),
            TurretScript, "luaConfig", "no level script"
        },
        {
            "a level script without a kind",
            c => c.Copy(TurretScript, "scripts/laserTurrret.lua"),
            "scripts/laserTurrret.lua", "", "no kind 'laserTurrret'"
        },
        {
            "a prerequisite naming an unknown kind",
            c => c.Replace(TurretScript, "shortCode = \"commandCenter\", level = 1", "shortCode = \"commandCentre\", level = 1"),
            TurretScript, "prerequisites", "unknown kind 'commandCentre'"
        },
        {
            "a prerequisite asking for a level that does not exist",
            c => c.Replace(TurretScript, "shortCode = \"commandCenter\", level = 1", "shortCode = \"commandCenter\", level = 11"),
            TurretScript, "prerequisites", "top level is 10"
        },
        {
            "an unknown category",
            c => c.Replace(Turret, "\"category\": \"defense\"", "\"category\": \"defence\""),
            Turret, "category", "unknown category 'defence'"
        },
        {
            "a duplicate shortCode",
            c => { c.Copy(Turret, "catalogue/laserTurret2.json"); c.Copy(TurretScript, "scripts/laserTurret2.lua"); },
            "catalogue/laserTurret2.json", "shortCode", "duplicate shortCode 'laserTurret'"
        },
        {
            "a kind file named after another kind",
            c => c.Replace("catalogue/railCannon.json", "\"shortCode\": \"railCannon\"", "\"shortCode\": \"railGun\""),
            "catalogue/railCannon.json", "shortCode", "must be named railGun.json"
        },
        {
            "an unknown key in a kind file",
            c => c.Replace(Turret, "\"category\": \"defense\",", "\"category\": \"defense\",\n  \"rangee\": 3,"),
            Turret, "rangee", "unknown key"
        },
        {
            "an unknown key nested in a record",
            c => c.Replace("start/playerBaseData.json", "\"posZ\": 20,", "\"posZ\": 20, \"posY\": 0,"),
            "start/playerBaseData.json", "items[0].posY", "unknown key"
        },
        {
            "a kind file carrying its figures",
            c => c.Replace(Turret, "\"category\": \"defense\",", "\"category\": \"defense\",\n  \"config\": { \"range\": 30 },"),
            Turret, "config", "scripts/<shortCode>.lua"
        },
        {
            "a number where text belongs",
            c => c.Replace(Turret, "\"gridSizeX\": 3", "\"gridSizeX\": \"3\""),
            Turret, "gridSizeX", ""
        },
        {
            "a file that is not JSON",
            c => c.Replace("badges.json", "\"legend\"", "\"legend\",,"),
            "badges.json", "", "not valid JSON"
        },
        {
            "a store category selling an unknown kind",
            c => c.Replace("store.json", "{ \"shortCode\": \"wall\" }", "{ \"shortCode\": \"walls\" }"),
            "store.json", "storeItems[2].items[6].shortCode", "unknown kind 'walls'"
        },
        {
            "a store entry that describes the kind again",
            c => c.Replace("store.json", "{ \"shortCode\": \"wall\" }", "{ \"shortCode\": \"wall\", \"name\": \"Fence\" }"),
            "store.json", "storeItems[2].items[6].name", "shortCode only"
        },
        {
            "a troop sold in the shop",
            c => c.Replace("store.json", "{ \"shortCode\": \"wall\" }", "{ \"shortCode\": \"wall\" }, { \"shortCode\": \"marine\" }"),
            "store.json", "storeItems[2].items[7].shortCode", "cannot be sold"
        },
        {
            "badges out of order",
            c => c.Replace("badges.json", "\"requiredTropies\": 5000", "\"requiredTropies\": 3000"),
            "badges.json", "badges[16].requiredTropies", "must rise"
        },
        {
            "starting buildings on top of each other",
            c => c.Replace("start/playerBaseData.json", "\"shortCode\": \"droidHut\", \"posX\": 25, \"posZ\": 21", "\"shortCode\": \"droidHut\", \"posX\": 22, \"posZ\": 21"),
            "start/playerBaseData.json", "items[1].posX", "overlaps items[0] (commandCenter)"
        },
        {
            "a starting base beyond the command center's limits",
            c => c.Replace("start/playerBaseData.json", "\"shortCode\": \"goldStorage\", \"posX\": 20, \"posZ\": 16, \"level\": 1", "\"shortCode\": \"goldStorage\", \"posX\": 20, \"posZ\": 16, \"level\": 4"),
            "start/playerBaseData.json", "items[3].level", "needs a higher command center"
        },
        {
            "a starting capacity that the storages do not hold",
            c => c.Replace("start/playerData.json", "\"goldCapacity\": 2500", "\"goldCapacity\": 25000"),
            "start/playerData.json", "goldCapacity", "the starting storages hold 2500"
        },
        {
            "an army record missing a kind",
            c => c.Replace("start/troopsData.json", "},\n    {\"instanceId\": 11008, \"shortCode\": \"gunship\", \"level\": 1, \"degree\": 0, \"state\": \"default\"}", "}"),
            "start/troopsData.json", "troops", "'gunship' is missing"
        },
        {
            "an air defence that cannot reach the air",
            c => c.Replace("scripts/skyDefense.lua", "range = 20,", "range = 12,"),
            "scripts/skyDefense.lua", "range", "never reaches them"
        },
    };

    /// <summary>
    /// Runs once per row of Broken. Each run makes its own ContentFolder, so an edit in one row
    /// cannot reach another, and the edit must come before Load because the loader reads the files
    /// from that folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_is_refused_naming_file_key_and_reason(string fault, Action<ContentFolder> breakIt, string file, string key, string reason)
    {
        using var content = new ContentFolder();
        breakIt(content);

        // Assert.Throws accepts only this exact exception type, so a Lua or JSON error that
        // escaped the loader unwrapped would fail the row. The script with the endless loop also
        // has to be stopped by the loader, or this call would not return.
        var refused = Assert.Throws<ContentException>(() => ContentCatalogue.Load(content.Path));

        // One matching entry is enough, and further errors caused by the same edit do not fail the
        // row. File and key must match exactly, the reason only in part. An empty fragment is
        // contained in every string, so the length test still demands that some reason is given.
        Assert.True(
            refused.Errors.Any(e => e.File == file && e.Key == key && e.Reason.Contains(reason, StringComparison.Ordinal) && e.Reason.Length > 0),
            $"{fault}: expected {file}: {key}: ...{reason}..., got:\n{refused.Message}");
    }

    /// <summary>
    /// The control for the theory: with no edit the copy must load. Without it, a fault already in
    /// the shipped content, or one made by copying, could let a row pass for the wrong cause.
    /// </summary>
    [Fact]
    public void The_shipped_copy_loads_so_every_broken_case_is_its_own_fault()
    {
        using var content = new ContentFolder();
        Assert.NotEmpty(ContentCatalogue.Load(content.Path).BaseItemsData.items);
    }

    /// <summary>
    /// Puts one fault in a kind file and one in badges.json. Both must appear in the same
    /// exception, so loading may not stop at the first bad file.
    /// </summary>
    [Fact]
    public void Every_fault_is_reported_in_one_run()
    {
        using var content = new ContentFolder();
        content.Replace(Turret, "\"category\": \"defense\"", "\"category\": \"defence\"");
        content.Replace("badges.json", "\"requiredTropies\": 5000", "\"requiredTropies\": 3000");

        var refused = Assert.Throws<ContentException>(() => ContentCatalogue.Load(content.Path));

        Assert.Contains(refused.Errors, e => e.File == Turret);
        Assert.Contains(refused.Errors, e => e.File == "badges.json");
        // The exception's own File repeats that of its first error. Which of the two files comes
        // first is left open here.
        Assert.Equal(refused.Errors[0].File, refused.File);
    }

    [Fact]
    public void A_folder_that_is_no_content_folder_is_refused_plainly()
    {
        // The GUID keeps parallel or repeated runs from meeting in one folder.
        string empty = Path.Combine(Path.GetTempPath(), "orvalith-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            Assert.Throws<DirectoryNotFoundException>(() => ContentCatalogue.Load(empty));
            // Find must refuse the named folder even though the content does lie next to the test
            // binaries, where Find without arguments locates it.
            Assert.Throws<DirectoryNotFoundException>(() => ContentPaths.Find(AppContext.BaseDirectory, empty));
        }
        finally
        {
            // This overload deletes only an empty folder, so it would throw if either call had
            // left something inside.
            Directory.Delete(empty);
        }
    }
}
