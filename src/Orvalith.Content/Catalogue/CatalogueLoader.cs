/*
 * Turns a content folder into a ContentCatalogue, or throws one ContentException that lists the
 * faults found. Load reads the kinds with their scripts, finds the top command center level, runs
 * the scripts up to it, and then reads the store, badges, game config and starting records, which
 * are checked against those results. The steps share the _errors list: a helper that returns null
 * has already recorded why, and later steps carry on with what is left. Scripts run in parallel,
 * so recording an error takes a lock.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Data.Scripting;

namespace Orvalith.Content.Catalogue;

/// <summary>
/// Reads content/ through the data model's reader, runs every level script and checks the whole. Faults are
/// collected rather than thrown one by one, so a single run names all of them.
/// </summary>
internal sealed partial class CatalogueLoader
{
    /// <summary>
    /// These names are relative to the content folder and serve twice: joined to _dir to open a
    /// file, and unchanged as the file name in an error.
    /// </summary>
    public const string CatalogueFolder = "catalogue";
    public const string ScriptsFolder = "scripts";
    public const string StoreFile = "store.json";
    public const string BadgesFile = "badges.json";
    public const string GameConfigFile = "gameconfig.json";
    public const string PlayerDataFile = "start/playerData.json";
    public const string PlayerBaseDataFile = "start/playerBaseData.json";
    public const string TroopsDataFile = "start/troopsData.json";

    /// <summary>
    /// The only placeholders ReadScript accepts. RunScript sweeps $ccLevel and $count by name, so a
    /// new one that changes the figures needs a sweep there as well.
    /// </summary>
    private static readonly string[] Placeholders = ["$level", "$ccLevel", "$degree", "$count"];

    private readonly string _dir;
    /// <summary>
    /// Load does not empty this list, so a loader is meant for one Load: faults of an earlier call
    /// would still count in the next.
    /// </summary>
    private readonly List<ContentError> _errors = new();
    private readonly object _errorsLock = new();

    public CatalogueLoader(string contentDir)
    {
        // Made absolute once, so a later change of the working directory does not move the content
        // folder.
        _dir = Path.GetFullPath(contentDir);
    }

    public ContentCatalogue Load()
    {
        // Thrown at once instead of collected, since without this folder there is nothing to
        // check.
        if (!Directory.Exists(Path.Combine(_dir, CatalogueFolder)))
        {
            throw new DirectoryNotFoundException($"'{_dir}' is not a content folder: it has no {CatalogueFolder} folder");
        }

        var items = ReadKinds();
        // ToDictionary throws on a repeated key; ReadKinds has already dropped duplicate short
        // codes.
        var known = items.ToDictionary(i => i.shortCode, StringComparer.Ordinal);
        // Must follow ReadKinds, which fills in luaConfig, and precede RunScripts, which needs the
        // top level for its sweep.
        int topCc = CommandCenterTopLevel(known);
        var levels = RunScripts(items, topCc);
        CheckKinds(items, known, levels);

        var store = ReadStore(known);
        var badges = ReadBadges();
        // The empty config only lets the remaining checks run. When the file could not be read an
        // error is recorded, so Load throws before handing it out.
        var gameConfig = ReadRecord<GameConfig>(GameConfigFile)?.Record ?? new GameConfig();
        var start = ReadStart(known, levels, topCc);

        // This test is what permits the "!" below: store, badges and start are null only after an
        // error was recorded. Sorting also makes the report independent of the order in which the
        // parallel scripts finished. DistinctBy keeps the first of equal faults, so the level has
        // to be sorted before it: the same reason noted at levels 2 and 5 survives as level 2.
        if (_errors.Count > 0)
        {
            // A fault repeated at every level is one fault: keep it at its first level.
            throw new ContentException(_errors
                .OrderBy(e => e.File, StringComparer.Ordinal)
                .ThenBy(e => e.Key, StringComparer.Ordinal)
                .ThenBy(e => LevelOf(e.Reason))
                .ThenBy(e => e.Reason, StringComparer.Ordinal)
                .DistinctBy(e => (e.File, e.Key, LevelNote().Replace(e.Reason, "")))
                .ToList());
        }

        var catalogue = new BaseItemsData { items = items };
        return new ContentCatalogue(_dir, catalogue, store!, badges!, start!, gameConfig, levels, topCc);
    }

    /// <summary>
    /// Only records; the caller decides whether to go on, skip the entry or return null. The lock
    /// is needed because RunScript calls this from several threads.
    /// </summary>
    private void Error(string file, string key, string reason)
    {
        lock (_errorsLock)
        {
            _errors.Add(new ContentError(file, key, reason));
        }
    }

    /// <summary>
    /// Matches a note such as " (level 3, command center 5)" with its leading space and captures
    /// the 3. Removing the match leaves texts that are equal for every level. A reason that should
    /// be merged across levels has to carry its level in this form.
    /// </summary>
    [GeneratedRegex(@" ?\(level (-?\d+)[^)]*\)")]
    private static partial Regex LevelNote();

    /// <summary>
    /// A reason without a level note counts as level 0 and so sorts ahead of level 1.
    /// </summary>
    private static int LevelOf(string reason)
    {
        var m = LevelNote().Match(reason);
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    private static string KindFile(string shortCode) => $"{CatalogueFolder}/{shortCode}.json";

    private static string ScriptFile(string shortCode) => $"{ScriptsFolder}/{shortCode}.lua";

    // ------------------------------------------------------------------ records and their keys

    internal sealed record Read<T>(T Record, JsonElement Source);

    /// <summary>
    /// Reads one record file. Unknown keys are found by comparing the file with the record written back:
    /// the writer emits every declared key, so a key of the file that it does not emit is not a field.
    /// </summary>
    private Read<T>? ReadRecord<T>(string relative) where T : class, new()
    {
        string path = Path.Combine(_dir, relative);
        if (!File.Exists(path))
        {
            Error(relative, "", "the file is missing");
            return null;
        }
        string text = File.ReadAllText(path);
        JsonElement source;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
            // The document is disposed at the end of this block; the clone is what stays readable
            // for callers that look at Source later.
            source = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Error(relative, "", $"not valid JSON: {e.Message}");
            return null;
        }
        // Callers use TryGetProperty on the source, which throws on anything but an object.
        if (source.ValueKind != JsonValueKind.Object)
        {
            Error(relative, "", $"must hold a JSON object, not {source.ValueKind}");
            return null;
        }
        T record;
        try
        {
            record = GameJson.Read<T>(text);
        }
        catch (GameJsonException e)
        {
            Error(relative, e.Key ?? e.Path ?? "", e.Message);
            return null;
        }
        // Unknown keys are recorded but the record is still returned, so its other contents get
        // checked in the same run.
        foreach (string unknown in UnknownKeys(source, GameJson.WriteElement(record), ""))
        {
            Error(relative, unknown, $"unknown key: {typeof(T).Name} has no such field");
        }
        return new Read<T>(record, source);
    }

    /// <summary>
    /// Walks both trees together and builds the path as it descends, giving for example
    /// "storeItems[0].items[2].colour". Below an unknown key it goes no deeper, so a whole unknown
    /// object is one fault. Where the two values differ in kind, such as an object against null, it
    /// yields nothing.
    /// </summary>
    internal static IEnumerable<string> UnknownKeys(JsonElement file, JsonElement written, string path)
    {
        if (file.ValueKind == JsonValueKind.Object && written.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in file.EnumerateObject())
            {
                string at = path.Length == 0 ? property.Name : $"{path}.{property.Name}";
                if (!written.TryGetProperty(property.Name, out var known))
                {
                    yield return at;
                    continue;
                }
                foreach (string inner in UnknownKeys(property.Value, known, at))
                {
                    yield return inner;
                }
            }
        }
        else if (file.ValueKind == JsonValueKind.Array && written.ValueKind == JsonValueKind.Array)
        {
            // Elements are paired by position, so those beyond the shorter array have no
            // counterpart and are not compared.
            int count = Math.Min(file.GetArrayLength(), written.GetArrayLength());
            for (int i = 0; i < count; i++)
            {
                foreach (string inner in UnknownKeys(file[i], written[i], $"{path}[{i}]"))
                {
                    yield return inner;
                }
            }
        }
    }

    // ------------------------------------------------------------------ kinds and scripts

    private static readonly Regex ShortCodePattern = new("^[a-z][A-Za-z0-9]*$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Takes the longest name after the dollar sign, so "$level2" is matched whole and refused, not
    /// read as $level followed by a 2.
    /// </summary>
    private static readonly Regex PlaceholderPattern = new(@"\$[A-Za-z_][A-Za-z0-9_]*", RegexOptions.CultureInvariant);
    /// <summary>
    /// Looked up in the raw JSON, because in the record a missing key looks the same as a default
    /// value.
    /// </summary>
    private static readonly string[] RequiredItemKeys = ["shortCode", "name", "type", "category", "description"];

    /// <summary>
    /// Returns only kinds that passed every step, each with its script in luaConfig, ordered by
    /// file name. A rejected kind is reported and left out, so later checks may find its code
    /// unknown as well.
    /// </summary>
    private List<Item> ReadKinds()
    {
        var files = Directory.GetFiles(Path.Combine(_dir, CatalogueFolder))
            .Select(Path.GetFileName)
            .OfType<string>()
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var items = new List<Item>();
        // Ignores case, so "wallTower" and "walltower" are duplicates here although known later
        // treats them as different.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string name in files)
        {
            string relative = $"{CatalogueFolder}/{name}";
            if (!name.EndsWith(".json", StringComparison.Ordinal))
            {
                Error(relative, "", "only .json kind files belong in the catalogue folder");
                continue;
            }
            var read = ReadRecord<Item>(relative);
            if (read == null)
            {
                continue;
            }
            var item = read.Record;
            bool complete = true;
            foreach (string key in RequiredItemKeys)
            {
                if (!read.Source.TryGetProperty(key, out _))
                {
                    Error(relative, key, "missing key: every kind needs it");
                    complete = false;
                }
            }
            // Both are fields of Item, so the unknown key check lets them pass. They are reported
            // here, but the kind is still kept.
            foreach (string key in new[] { "luaConfig", "config" })
            {
                if (read.Source.TryGetProperty(key, out _))
                {
                    Error(relative, key, $"a kind file does not carry its figures: they come from {ScriptsFolder}/<shortCode>.lua");
                }
            }
            if (!complete)
            {
                continue;
            }
            if (!ShortCodePattern.IsMatch(item.shortCode))
            {
                Error(relative, "shortCode", $"'{item.shortCode}' must be letters and digits starting with a lower-case letter (it names files and bundles)");
                continue;
            }
            if (seen.TryGetValue(item.shortCode, out string? first))
            {
                Error(relative, "shortCode", $"duplicate shortCode '{item.shortCode}': {first} has it already (bundle names ignore case)");
                continue;
            }
            // Noted before the file name and script checks, so a kind that fails one of those
            // still owns its script in the scan below.
            seen[item.shortCode] = relative;
            if (name != item.shortCode + ".json")
            {
                Error(relative, "shortCode", $"the file of kind '{item.shortCode}' must be named {item.shortCode}.json");
                continue;
            }
            string? script = ReadScript(item.shortCode);
            if (script == null)
            {
                continue;
            }
            item.luaConfig = script;
            items.Add(item);
        }

        // A script without a kind is dead weight that someone believes is in the game.
        string scriptsDir = Path.Combine(_dir, ScriptsFolder);
        if (Directory.Exists(scriptsDir))
        {
            foreach (string file in Directory.GetFiles(scriptsDir).OrderBy(f => f, StringComparer.Ordinal))
            {
                string name = Path.GetFileName(file);
                string code = Path.GetFileNameWithoutExtension(file);
                // A script has an owner if its code was seen or a kind file of that name exists.
                // The second test matters when that file could not be read: its own error is
                // enough, and the script is not reported too.
                if (!name.EndsWith(".lua", StringComparison.Ordinal))
                {
                    Error($"{ScriptsFolder}/{name}", "", "only .lua level scripts belong in the scripts folder");
                }
                else if (!seen.ContainsKey(code) && !files.Contains(code + ".json"))
                {
                    Error($"{ScriptsFolder}/{name}", "", $"no kind '{code}' in the catalogue for this script");
                }
            }
        }
        return items;
    }

    /// <summary>
    /// Returns null for a missing script or one with any unknown name. Both loops run to their end
    /// first, so all such names in the script are reported together.
    /// </summary>
    private string? ReadScript(string shortCode)
    {
        string relative = ScriptFile(shortCode);
        string path = Path.Combine(_dir, relative);
        if (!File.Exists(path))
        {
            Error(relative, "luaConfig", $"kind '{shortCode}' has no level script");
            return null;
        }
        string text = File.ReadAllText(path);
        bool ok = true;
        foreach (Match m in PlaceholderPattern.Matches(text))
        {
            if (!Placeholders.Contains(m.Value, StringComparer.Ordinal))
            {
                Error(relative, m.Value, $"unknown placeholder (line {LineOf(text, m.Index)}); scripts may use only {string.Join(", ", Placeholders)}");
                ok = false;
            }
        }
        foreach (var (name, line) in ScriptKeys.Unknown(text))
        {
            Error(relative, name, $"unknown key (line {line}): no configuration field has this name, so its value would be lost");
            ok = false;
        }
        return ok ? text : null;
    }

    private static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// Also reports required kinds that are missing or misnamed; a null name in the table means
    /// only the code matters. The result is at least 1, even without a usable command center, so
    /// callers can use it as an upper bound.
    /// </summary>
    private int CommandCenterTopLevel(Dictionary<string, Item> known)
    {
        foreach (var (code, name) in KindRules.RequiredKinds)
        {
            if (!known.TryGetValue(code, out var item))
            {
                Error(KindFile(code), "shortCode", $"the game needs the kind '{code}'");
            }
            else if (name != null && item.name != name)
            {
                Error(KindFile(code), "name", $"must be \"{name}\": the battle rules recognise the kind by this name");
            }
        }
        if (!known.TryGetValue("commandCenter", out var cc))
        {
            return 1;
        }
        try
        {
            // Decoded at command center level 1 because the top is not known yet. RunScript later
            // checks that maxLevel stays the same at every level.
            int top = LevelScript.decodeConfig(cc.luaConfig, 1, 1, 1, 0, cc.shortCode).maxLevel;
            return Math.Max(top, 1);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Reported with every other script fault below.
            return 1;
        }
    }

    /// <summary>
    /// Runs every script at every level (at the top command center level), at level -1 (which must give
    /// the top level), and at level 1 for every command center level and a spread of counts, as the store does.
    /// </summary>
    private Dictionary<string, IReadOnlyList<Configuration>> RunScripts(List<Item> items, int topCc)
    {
        // Filled by the parallel workers, hence the concurrent type; it is copied to a plain
        // dictionary once they are done. The kinds set is only read by them.
        var levels = new System.Collections.Concurrent.ConcurrentDictionary<string, IReadOnlyList<Configuration>>(StringComparer.Ordinal);
        var kinds = items.Select(i => i.shortCode).ToHashSet(StringComparer.Ordinal);
        Parallel.ForEach(items, item =>
        {
            var perLevel = RunScript(item, topCc, kinds);
            if (perLevel != null)
            {
                levels[item.shortCode] = perLevel;
                // The entry itself carries the level 1 figures at command center level 1, whereas
                // the levels table is taken at the top command center level.
                item.config = LevelScript.decodeConfig(item.luaConfig, 1, 1, 1, 0, item.shortCode);
            }
        });
        return new Dictionary<string, IReadOnlyList<Configuration>>(levels, StringComparer.Ordinal);
    }

    /// <summary>
    /// Bounds the loop over levels: a script that claims 5000 is refused after its first decode.
    /// </summary>
    private const int MostLevels = 100;

    /// <summary>
    /// Gives the figures in level order, or null once a decode fails or maxLevel is out of range or
    /// changes. A wrong level -1 or an unknown prerequisite is recorded too, but the list is still
    /// returned.
    /// </summary>
    private List<Configuration>? RunScript(Item item, int topCc, HashSet<string> kinds)
    {
        string file = ScriptFile(item.shortCode);
        Configuration? Decode(int level, int cc, int count)
        {
            try
            {
                return LevelScript.decodeConfig(item.luaConfig, level, cc, 1, count, item.shortCode);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Error(file, $"level {level}", $"{e.Message} (command center {cc}, count {count})");
                return null;
            }
        }

        var first = Decode(1, topCc, 0);
        if (first == null)
        {
            return null;
        }
        int max = first.maxLevel;
        if (max < 1 || max > MostLevels)
        {
            Error(file, "maxLevel", $"must be 1 to {MostLevels}, is {max}");
            return null;
        }
        // Level n sits at index n - 1, which CheckStartBase relies on. With a maxLevel of 1 the
        // loop below does not run.
        var perLevel = new List<Configuration> { first };
        for (int level = 2; level <= max; level++)
        {
            var config = Decode(level, topCc, 0);
            if (config == null)
            {
                return null;
            }
            if (config.maxLevel != max)
            {
                Error(file, "maxLevel", $"level {level} says {config.maxLevel}, level 1 says {max}: it must not change with the level");
                return null;
            }
            perLevel.Add(config);
        }
        var top = Decode(-1, topCc, 0);
        if (top == null)
        {
            return null;
        }
        // Compared as written JSON, so every field the writer emits has to match, not just the
        // level.
        if (GameJson.Write(top) != GameJson.Write(perLevel[^1]))
        {
            Error(file, "maxLevel", $"level -1 must give the figures of the top level {max}");
        }
        // A script that never mentions a placeholder gives the same text, and so the same figures, for every
        // value of it: only the placeholders a script uses need sweeping.
        var unknownSeen = perLevel.SelectMany(c => c.prerequisites).Select(r => r.shortCode).ToHashSet(StringComparer.Ordinal);
        bool usesCc = item.luaConfig.Contains("$ccLevel", StringComparison.Ordinal);
        bool usesCount = item.luaConfig.Contains("$count", StringComparison.Ordinal);
        // With $ccLevel and a top level of 3 this tries 0, 1, 2 and 3; without it, just 3. Zero is
        // included because CheckStartBase may ask for the limit at that level.
        for (int cc = usesCc ? 0 : topCc; cc <= topCc; cc++)
        {
            var store = Decode(1, cc, 0);
            if (store == null)
            {
                return null;
            }
            // What the top command center level asks for is checked with every level; report only what the
            // store alone would meet, once.
            foreach (var req in store.prerequisites.Where(r => !kinds.Contains(r.shortCode) && unknownSeen.Add(r.shortCode)))
            {
                // Add marks the code as reported, so one asked for at command center levels 0 and
                // 1 is named only at 0.
                Error(file, "prerequisites", $"names unknown kind '{req.shortCode}' (level 1, command center {cc})");
            }
            // Only whether the script decodes matters here; the figures are dropped. A maxCount of
            // 5 gives 1 to 6, while 2 gives 1, 2 and 3 once repeats are removed. Count 0 is
            // filtered out because the decode above has covered it.
            foreach (int count in usesCount ? SampleCounts(store.maxCount) : [])
            {
                if (Decode(1, cc, count) == null)
                {
                    return null;
                }
            }
        }
        return perLevel;
    }

    /// <summary>Counts the store asks for: none, a few, and up to one past the limit.</summary>
    private static IEnumerable<int> SampleCounts(int maxCount) =>
        new[] { 1, 2, 3, maxCount - 1, maxCount, maxCount + 1 }.Where(c => c > 0).Distinct();
}
