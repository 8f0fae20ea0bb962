/*
 * Plays one account through a LoadClient and checks afterwards that the server kept what it
 * confirmed. SignInAsync comes first, then LoadAsync, which fills the catalogue, the items and the
 * army figures that StepAsync chooses from. Steps send their events through TryAsync, which turns
 * a refusal into null, and the local picture changes only after a success; plain reads go through
 * EventAsync, which throws instead. After a restart, SignInAsync with resume and then VerifyAsync
 * compare the reloaded base with the Confirmed collections and InFlight. The state is not locked,
 * so one bot's calls must follow one another.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Data.Wire;

namespace Orvalith.Load;

/// <summary>
/// One simulated player. It keeps its own picture of its base from the server's answers and plays a
/// mix of what players do most: collect, move, build walls, upgrade and finish, train and finish,
/// reload. It also writes down every change the server confirmed, for the crash check.
/// </summary>
public sealed class PlayerBot
{
    private const int Grid = 44;

    private readonly Random _random;
    private readonly Dictionary<string, Item> _kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ItemData> _items = new();
    /// <summary>
    /// Timers still running, as instance id (or TrainingMark) and due time in milliseconds on the
    /// clock of StepAsync's now. ReloadAsync leaves this list alone.
    /// </summary>
    private readonly List<(int Id, double DueAt)> _finishing = new();
    private PlayerData _profile = new();

    public PlayerBot(int seed)
    {
        _random = new Random(seed);
        // The seed repeats the bot's random choices, while the Guid gives it a new device id in
        // each run.
        DeviceId = $"load-{seed}-{Guid.NewGuid():N}";
        DeviceSecret = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
    }

    public string DeviceId { get; }
    public string DeviceSecret { get; }
    public string UserId { get; private set; } = "";
    public string AuthToken { get; private set; } = "";

    /// <summary>Instance ids the server confirmed placing.</summary>
    public HashSet<int> ConfirmedPlaced { get; } = new();

    /// <summary>The last confirmed position of each moved item.</summary>
    public Dictionary<int, (int X, int Z)> ConfirmedPositions { get; } = new();

    /// <summary>The request sent whose answer never came (the server died), if any.</summary>
    public LogEventRequest? InFlight { get; set; }

    /// <summary>
    /// With resume the token from an earlier sign-in is sent, so one must have succeeded before.
    /// The token in the answer replaces it.
    /// </summary>
    public async Task SignInAsync(LoadClient c, bool resume = false)
    {
        WireRequest request = resume
            ? new AuthenticateRequest { AuthToken = AuthToken }
            : new DeviceAuthenticateRequest { DeviceId = DeviceId, DeviceSecret = DeviceSecret };
        var (answer, _) = await c.RequestAsync(request);
        if (answer.Error)
        {
            throw new InvalidOperationException($"sign-in failed: {answer.Errors.ToJsonString()}");
        }
        var result = WireCodec.FromScriptData<AuthenticationResult>(answer.ScriptData);
        UserId = result.UserId;
        AuthToken = result.AuthToken;
    }

    /// <summary>The loading sequence the game runs at start.</summary>
    public async Task LoadAsync(LoadClient c, LatencyStats? stats = null)
    {
        var catalogue = await EventAsync(c, "getItemsForCategory", new JsonObject(), stats);
        _kinds.Clear();
        foreach (var item in GameJson.Read<BaseItemsData>(catalogue["data"]!.ToJsonString()).items)
        {
            _kinds[item.shortCode] = item;
        }
        await ReloadAsync(c, stats);
        await ReadArmyAsync(c, stats);
    }

    /// <summary>Reads the base and profile again.</summary>
    public async Task<(PlayerData Profile, SceneData Base)> ReloadAsync(LoadClient c, LatencyStats? stats = null)
    {
        var data = (await EventAsync(c, "getPlayerData", new JsonObject(), stats))["data"]!;
        _profile = GameJson.Read<PlayerData>(data["playerData"]!.ToJsonString());
        var scene = GameJson.Read<SceneData>(data["playerBaseData"]!.ToJsonString());
        // The records are replaced, which also drops states set only locally, such as "capped":
        // those items become candidates for an upgrade again.
        _items.Clear();
        foreach (var item in scene.items)
        {
            _items[item.instanceId] = item;
        }
        return (_profile, scene);
    }

    /// <summary>Plays one step of the mix.</summary>
    public async Task StepAsync(LoadClient c, LatencyStats stats, double now)
    {
        // A timer that has run out takes the place of the random choice, one per step and in the
        // order they were added.
        var due = _finishing.FindIndex(f => f.DueAt <= now);
        if (due >= 0)
        {
            var (id, _) = _finishing[due];
            // Removed before the request is sent, so a refused finish is not tried again.
            _finishing.RemoveAt(due);
            if (id == TrainingMark)
            {
                if (await TryAsync(c, stats, "trainingDidFinish", new JsonObject()) is not null)
                {
                    _queued--;
                }
                return;
            }
            if (await TryAsync(c, stats, "buildDidFinish", new JsonObject { ["instanceId"] = id, ["forced"] = 0 }) is not null)
            {
                _droidBusy = false;
                if (_items.TryGetValue(id, out var done) && done.shortCode == ArmyCamp)
                {
                    // A finished army camp can change the troop capacity, which is known only from
                    // the server.
                    await ReadArmyAsync(c, stats);
                }
            }
            return;
        }

        // With the droid free and room for troops, the shares are 25 collect, 30 move, 12 build, 5
        // upgrade, 15 train, 10 refill or collect and 3 reload. A failed condition passes the roll
        // on to the next branch that fits: 60 with a busy droid trains a marine, or, with the
        // queue full, ends in the refill branch.
        var roll = _random.Next(100);
        if (roll < 25)
        {
            await TryAsync(c, stats, "collectResources", new JsonObject { ["productShortCode"] = "gold" });
        }
        else if (roll < 55)
        {
            await MoveAsync(c, stats);
        }
        else if (roll < 67 && !_droidBusy)
        {
            // The camp comes before any wall.
            if (!_items.Values.Any(i => i.shortCode == ArmyCamp))
            {
                await BuildAsync(c, stats, ArmyCamp, now);
            }
            else
            {
                await BuildAsync(c, stats, "wall", now);
            }
        }
        else if (roll < 72 && !_droidBusy)
        {
            await UpgradeAsync(c, stats, now);
        }
        else if (roll < 87 && _troopCapacity > _queued)
        {
            if (await TryAsync(c, stats, "addToTrainingQueue", new JsonObject { ["shortCode"] = "marine", ["count"] = 1 }) is not null)
            {
                _queued++;
                var seconds = _kinds.TryGetValue("marine", out var marine) ? marine.config.trainingTime : 20;
                // Troops are taken to train one after another, so the wait grows with the queue:
                // at 20 s each and two already queued, _queued is now 3 and the finish is due in
                // 62.5 s. The extra 2.5 s let the timer run out first.
                _finishing.Add((TrainingMark, now + (seconds * _queued + 2.5) * 1000));
            }
        }
        else if (roll < 97)
        {
            // With a capacity of 3000, 999 gold leads to a refill and 1000 does not.
            if (_profile.gold < _profile.goldCapacity / 3 || _profile.gas < _profile.gasCapacity / 3)
            {
                await TryAsync(c, stats, "refillStorage", new JsonObject());
            }
            else
            {
                await TryAsync(c, stats, "collectResources", new JsonObject { ["productShortCode"] = "gold" });
            }
        }
        else
        {
            await ReloadAsync(c, stats);
        }
    }

    /// <summary>
    /// Stands in _finishing where an instance id would be; NewInstanceId gives only ids from 10000
    /// up, so the two don't meet.
    /// </summary>
    private const int TrainingMark = -1;
    private const string ArmyCamp = "transportationHub";
    /// <summary>
    /// True from a confirmed timed build or upgrade until its finish is confirmed; meanwhile
    /// StepAsync starts no other.
    /// </summary>
    private bool _droidBusy;
    private int _troopCapacity;
    /// <summary>
    /// Counts troops in training and trained ones as read from the server, then goes up with each
    /// confirmed order and down with each confirmed finish.
    /// </summary>
    private int _queued;

    private async Task ReadArmyAsync(LoadClient c, LatencyStats? stats)
    {
        var army = (await EventAsync(c, "getPlayerTroops", new JsonObject(), stats))["data"]!;
        _troopCapacity = army["troopCapacity"]?.GetValue<int>() ?? 0;
        _queued = (army["trainingHCount"]?.GetValue<int>() ?? 0) + (army["trainedHCount"]?.GetValue<int>() ?? 0);
    }

    private async Task MoveAsync(LoadClient c, LatencyStats stats)
    {
        var walls = _items.Values.Where(i => i.shortCode == "wall").ToList();
        // The pattern does not match a null from FreeCell, so x and z are set once this check is
        // passed. With no wall or no free cell the step still sends an event, a collect.
        if (walls.Count == 0 || FreeCell(1, 1) is not var (x, z))
        {
            await TryAsync(c, stats, "collectResources", new JsonObject { ["productShortCode"] = "gold" });
            return;
        }
        var wall = walls[_random.Next(walls.Count)];
        var ok = await TryAsync(c, stats, "updateBaseItemPosition", new JsonObject { ["instanceId"] = wall.instanceId, ["posX"] = x, ["posZ"] = z });
        if (ok is not null)
        {
            // The wall is the same object that _items holds, so the next Occupancy sees its new
            // place.
            wall.posX = x;
            wall.posZ = z;
            ConfirmedPositions[wall.instanceId] = (x, z);
        }
    }

    private async Task BuildAsync(LoadClient c, LatencyStats stats, string code, double now)
    {
        if (!_kinds.TryGetValue(code, out var kind))
        {
            return;
        }
        var count = _items.Values.Count(i => i.shortCode == code);
        // A maxCount of 0 means no limit. At the limit the step moves a wall instead.
        if (kind.config.maxCount > 0 && count >= kind.config.maxCount)
        {
            await MoveAsync(c, stats);
            return;
        }
        if (FreeCell(Math.Max(1, kind.gridSizeX), Math.Max(1, kind.gridSizeZ)) is not var (x, z))
        {
            return;
        }
        var id = NewInstanceId();
        var ok = await TryAsync(c, stats, "addPlayerBaseItem",
            new JsonObject { ["instanceId"] = id, ["shortCode"] = code, ["posX"] = x, ["posZ"] = z, ["count"] = count });
        if (ok is null)
        {
            return;
        }
        // Entered only after the server's yes, so a placement that was refused or never answered
        // is not in ConfirmedPlaced and VerifyAsync does not ask for it.
        _items[id] = new ItemData { instanceId = id, shortCode = code, posX = x, posZ = z };
        ConfirmedPlaced.Add(id);
        if (kind.config.buildTime > 0)
        {
            _droidBusy = true;
            // About half the time, with more than 20 gems, the build is finished at once. If that
            // is refused or not tried, the timer below takes over and the droid stays busy.
            if (_profile.gem > 20 && _random.Next(2) == 0
                && await TryAsync(c, stats, "buildDidFinish", new JsonObject { ["instanceId"] = id, ["forced"] = 1 }) is not null)
            {
                _droidBusy = false;
                if (code == ArmyCamp)
                {
                    await ReadArmyAsync(c, stats);
                }
                return;
            }
            // A build time of 10 s makes the finish due 12.5 s after now.
            _finishing.Add((id, now + (kind.config.buildTime + 2.5) * 1000));
        }
    }

    private async Task UpgradeAsync(LoadClient c, LatencyStats stats, double now)
    {
        // Items marked "upgrading" or "capped" below fall out of this list until a reload brings
        // their state from the server.
        var candidates = _items.Values.Where(i => i.shortCode is "goldMiner" or "goldStorage" or "gasStorage" && i.state is "default" or "none" or "").ToList();
        if (candidates.Count == 0)
        {
            await TryAsync(c, stats, "collectResources", new JsonObject { ["productShortCode"] = "gold" });
            return;
        }
        var item = candidates[_random.Next(candidates.Count)];
        var answer = await TryAsync(c, stats, "upgradeItem", new JsonObject { ["instanceId"] = item.instanceId });
        if (answer is null)
        {
            // Most likely the next level needs a bigger command center: leave this one be.
            item.state = "capped";
            return;
        }
        item.state = "upgrading";
        _droidBusy = true;
        // Finish at once for gems while there are plenty, otherwise when the timer has run out.
        if (_profile.gem > 50 && _random.Next(2) == 0
            && await TryAsync(c, stats, "buildDidFinish", new JsonObject { ["instanceId"] = item.instanceId, ["forced"] = 1 }) is not null)
        {
            item.state = "default";
            item.level++;
            _droidBusy = false;
            return;
        }
        var seconds = _kinds.TryGetValue(item.shortCode, out var kind) ? kind.config.upgradeTime : 60;
        _finishing.Add((item.instanceId, now + (seconds + 2.5) * 1000));
    }

    /// <summary>Sends an event; returns its scriptData on success, null on a refusal.</summary>
    private async Task<JsonObject?> TryAsync(LoadClient c, LatencyStats stats, string key, JsonObject attributes)
    {
        var request = new LogEventRequest { EventKey = key, Attributes = attributes };
        // Set before sending and cleared once an answer is there, even a refusal. If RequestAsync
        // throws, it stays set, and VerifyAsync then knows which change may or may not have been
        // made.
        InFlight = request;
        var (answer, ms) = await c.RequestAsync(request);
        InFlight = null;
        stats.Record(key, ms, answer.Error ? answer.ErrorCode : null);
        // Answers leave out resources that stayed at zero, so any of the three marks a change of resources.
        if (!answer.Error && answer.ScriptData["data"] is JsonObject data
            && (data["credit"] is not null || data["debit"] is not null || data["capacity"] is not null))
        {
            ApplyResponse(data);
        }
        return answer.Error ? null : answer.ScriptData;
    }

    /// <summary>
    /// For events that only read: it leaves InFlight alone and throws on an error, because the
    /// callers can't go on without the data.
    /// </summary>
    private async Task<JsonObject> EventAsync(LoadClient c, string key, JsonObject attributes, LatencyStats? stats)
    {
        var (answer, ms) = await c.RequestAsync(new LogEventRequest { EventKey = key, Attributes = attributes });
        stats?.Record(key, ms, answer.Error ? answer.ErrorCode : null);
        if (answer.Error)
        {
            throw new InvalidOperationException($"{key} failed: {answer.Errors.ToJsonString()}");
        }
        return answer.ScriptData;
    }

    /// <summary>Keeps the bot's idea of its resources: only what its choices need, read straight from the answer.</summary>
    private void ApplyResponse(JsonObject data)
    {
        // A missing resource, a missing key or a value that is not an int counts as 0.
        static int Amount(JsonNode? resource, string key) =>
            resource?[key] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        var credit = data["credit"];
        var debit = data["debit"];
        var capacity = data["capacity"];
        // Capacity comes as a change, not a total, and is added before the clamps that use it.
        // With 900 gold of 1000, a credit of 300 gives 1000; if capacity also grows by 500, it
        // gives 1200.
        _profile.goldCapacity += Amount(capacity, "gold");
        _profile.gasCapacity += Amount(capacity, "gas");
        // The inner Max keeps the upper bound from falling below 0, where Math.Clamp would throw.
        _profile.gold = Math.Clamp(_profile.gold + Amount(credit, "gold") - Amount(debit, "gold"), 0, Math.Max(0, _profile.goldCapacity));
        _profile.gas = Math.Clamp(_profile.gas + Amount(credit, "gas") - Amount(debit, "gas"), 0, Math.Max(0, _profile.gasCapacity));
        _profile.gem = Math.Max(0, _profile.gem + Amount(credit, "gem") - Amount(debit, "gem"));
    }

    private int NewInstanceId()
    {
        while (true)
        {
            // The upper bound is exclusive, so ids run from 10000 to 99998; only the local picture
            // is checked for a clash.
            var id = _random.Next(10000, 99999);
            if (!_items.ContainsKey(id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Tries random places against one snapshot of the base and gives up with null after 200, so
    /// null means that none was found, not that none exists.
    /// </summary>
    private (int X, int Z)? FreeCell(int sx, int sz)
    {
        var occupied = Occupancy();
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // Keeps the outer ring of cells empty: at size 3, x is at most 40 and the footprint
            // ends at 42 of 0 to 43.
            var x = _random.Next(1, Grid - sx);
            var z = _random.Next(1, Grid - sz);
            var free = true;
            for (var dx = 0; dx < sx && free; dx++)
            {
                for (var dz = 0; dz < sz && free; dz++)
                {
                    free = !occupied[x + dx, z + dz];
                }
            }
            if (free)
            {
                return (x, z);
            }
        }
        return null;
    }

    private bool[,] Occupancy()
    {
        var grid = new bool[Grid, Grid];
        foreach (var item in _items.Values)
        {
            // Characters and kinds missing from the catalogue take up no cells.
            if (!_kinds.TryGetValue(item.shortCode, out var kind) || kind.isCharacter)
            {
                continue;
            }
            for (var dx = 0; dx < Math.Max(1, kind.gridSizeX); dx++)
            {
                for (var dz = 0; dz < Math.Max(1, kind.gridSizeZ); dz++)
                {
                    var x = item.posX + dx;
                    var z = item.posZ + dz;
                    // Cells beyond the grid are left out here, to stay inside the array;
                    // VerifyAsync reports them.
                    if (x is >= 0 and < Grid && z is >= 0 and < Grid)
                    {
                        grid[x, z] = true;
                    }
                }
            }
        }
        return grid;
    }

    /// <summary>
    /// Checks the reloaded base against what the server confirmed before it died and against the rules'
    /// invariants; returns the problems found.
    /// </summary>
    public async Task<List<string>> VerifyAsync(LoadClient c)
    {
        var problems = new List<string>();
        // The catalogue is not read again: LoadAsync must have filled _kinds earlier, or the
        // footprint and count checks below pass over the items.
        var (profile, scene) = await ReloadAsync(c);
        var ids = scene.items.Select(i => i.instanceId).ToList();
        // Still the request that was cut off, because the reload goes through EventAsync, which
        // does not touch InFlight.
        var inFlight = InFlight;
        foreach (var id in ConfirmedPlaced.Where(id => !ids.Contains(id)))
        {
            problems.Add($"{UserId}: confirmed item {id} is missing");
        }
        foreach (var (id, (x, z)) in ConfirmedPositions)
        {
            var item = scene.items.FirstOrDefault(i => i.instanceId == id);
            // A move without an answer may have been carried out or not, so any position is
            // accepted for that one item; the item itself must still be there.
            var pendingMove = inFlight is { EventKey: "updateBaseItemPosition" } && (int?)inFlight.Attributes["instanceId"] == id;
            if (item is null || ((item.posX, item.posZ) != (x, z) && !pendingMove))
            {
                problems.Add($"{UserId}: item {id} is not at its confirmed position {x},{z}");
            }
        }
        if (profile.gold > profile.goldCapacity || profile.gas > profile.gasCapacity || profile.gold < 0 || profile.gas < 0 || profile.gem < 0)
        {
            problems.Add($"{UserId}: resources outside 0..capacity (gold {profile.gold}/{profile.goldCapacity}, gas {profile.gas}/{profile.gasCapacity}, gem {profile.gem})");
        }
        // Checked on the list as received, because _items is keyed by id and would hide a
        // duplicate.
        if (ids.Count != ids.Distinct().Count())
        {
            problems.Add($"{UserId}: duplicate instance ids");
        }
        // Holds the id of the first item found on each cell, with null for a free one, so that an
        // overlap can name both items.
        var grid = new string?[Grid, Grid];
        foreach (var item in scene.items)
        {
            if (!_kinds.TryGetValue(item.shortCode, out var kind) || kind.isCharacter)
            {
                continue;
            }
            for (var dx = 0; dx < Math.Max(1, kind.gridSizeX); dx++)
            {
                for (var dz = 0; dz < Math.Max(1, kind.gridSizeZ); dz++)
                {
                    int x = item.posX + dx, z = item.posZ + dz;
                    if (x is < 0 or >= Grid || z is < 0 or >= Grid)
                    {
                        // Reported per cell: an item three cells wide at x = 43 gives two entries,
                        // for 44 and 45.
                        problems.Add($"{UserId}: item {item.instanceId} lies outside the grid");
                    }
                    else if (grid[x, z] is { } other)
                    {
                        problems.Add($"{UserId}: items {other} and {item.instanceId} overlap at {x},{z}");
                    }
                    else
                    {
                        grid[x, z] = item.instanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
            }
        }
        foreach (var group in scene.items.GroupBy(i => i.shortCode))
        {
            // The limit is checked only for kinds of type "item" with a maxCount above 0, the same
            // meaning of 0 as in BuildAsync.
            if (_kinds.TryGetValue(group.Key, out var kind) && kind.type == "item" && kind.config.maxCount > 0 && group.Count() > kind.config.maxCount)
            {
                problems.Add($"{UserId}: {group.Count()} of {group.Key}, more than the {kind.config.maxCount} allowed");
            }
        }
        return problems;
    }
}
