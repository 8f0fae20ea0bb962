/*
 * Runs a game client against a server in one harness, both reading the same hand-moved clock, so
 * that army tests can jump through training and upgrade times. StartAsync registers the clock and
 * a wrapping player factory, then LoadAsync signs in, waits for the player data and builds the
 * scene; ReopenAsync restarts the client and takes the same path again. The device clock, the army
 * windows' backend and the alerts are static, so a second live fixture would take them over, and
 * DisposeAsync has to clear them.
 */
using Microsoft.Extensions.DependencyInjection;
using Orvalith.Data;
using Orvalith.Data.Items;
using Orvalith.Engine;
using Orvalith.Game.Army;
using Orvalith.Game.Backend;
using Orvalith.Game.Base;
using Orvalith.Game.Scenes;
using Orvalith.Game.Tests.Harness;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Events;
using Orvalith.Server.Players;

namespace Orvalith.Game.Tests.Army;

/// <summary>
/// A server whose new players own a barracks, an army camp, a spell factory and a research lab, with room in
/// the camps and resources to spend, on a clock the test moves; and a client on the same clock.
/// </summary>
public sealed class ArmyServerFixture : IAsyncDisposable
{
    private ArmyServerFixture(ClientServerHarness harness, ManualServerClock clock)
    {
        H = harness;
        Clock = clock;
    }

    public ClientServerHarness H { get; }

    public ManualServerClock Clock { get; }

    public Base.RecordingAlerts Panels { get; } = new();

    public SceneManager Scene { get; private set; } = null!;

    public static async Task<ArmyServerFixture> StartAsync()
    {
        // Starts on a whole second: 1,234,567 ms becomes 1,234,000, so times a test adds in
        // seconds carry no stray milliseconds.
        var clock = new ManualServerClock(Math.Floor(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0) * 1000);
        // Set before the harness starts, so that client code reading the time during start-up
        // already sees the test's clock.
        Epoch.DeviceClock = () => clock.Now;
        var h = await ClientServerHarness.StartAsync(services =>
        {
            services.AddSingleton<IServerClock>(clock);
            services.AddSingleton<IPlayerFactory>(sp => new ArmyPlayerFactory(new RulesPlayerFactory(sp.GetRequiredService<RulesRuntime>())));
        });
        var f = new ArmyServerFixture(h, clock);
        await f.LoadAsync();
        return f;
    }

    /// <summary>Signs in, loads the player and builds the world scene with the army controllers.</summary>
    public async Task LoadAsync()
    {
        await H.StepUntil(() => H.Backend.isAvailable(), "the service");
        bool loaded = false;
        H.Backend.tryDeviceAuthenticate(() => loaded = true, () => Assert.Fail("authentication failed"));
        await H.StepUntil(() => loaded, "loading");
        H.Host.Step();
        var backend = H.Backend;
        var army = new BackendArmy(backend);
        // Taken from H.Backend on each load, because the static still holds the operations made
        // before a restart.
        ArmyWindows.Backend = army;
        ArmyAlerts.Alerts = Panels;
        // The fixed seed gives the scene the same random sequence on each load.
        Scene = MainGamePlayScene.Build(H.Host.Engine, new BaseServices
        {
            Operations = new BaseOperations(backend),
            Alerts = Panels,
            Panels = Panels,
            Random = new Random(7),
        });
        ArmyScene.Install(Scene, army);
        H.Host.Step(2);
    }

    /// <summary>Closes the game and starts it again on the same device and clock.</summary>
    public async Task ReopenAsync()
    {
        H.RestartClient();
        await LoadAsync();
    }

    /// <summary>
    /// Matches on the short code and throws when the player's data has no such entry, so a misspelt
    /// code fails here.
    /// </summary>
    public ItemData Troop(string shortCode) => H.Backend.troopsData.troops.First(t => t.shortCode == shortCode);

    public ItemData Spell(string shortCode) => H.Backend.troopsData.spells.First(t => t.shortCode == shortCode);

    public async ValueTask DisposeAsync()
    {
        Epoch.DeviceClock = null!;
        ArmyWindows.Backend = null;
        ArmyAlerts.Alerts = null;
        await H.DisposeAsync();
    }

    private sealed class ArmyPlayerFactory(IPlayerFactory inner) : IPlayerFactory
    {
        public PlayerAggregate Create(string userId, double now)
        {
            var a = inner.Create(userId, now);
            // The four buildings get the ids 20001 to 20004, in the order of the list below.
            int id = 20001;
            foreach (var (code, x, z) in new[] { ("soldierBarracks", 30, 30), ("transportationHub", 30, 8), ("techSkillsFactory", 8, 8), ("researchLab", 8, 30) })
            {
                a.Base.items.Add(new ItemData { instanceId = id++, shortCode = code, posX = x, posZ = z, level = 1, state = ItemState.DEFAULT });
            }
            a.Army.troopCapacity = 20;
            a.Army.spellCapacity = 2;
            // The inner factory must already have given the player this spell; First throws
            // otherwise.
            a.Army.spells.First(s => s.shortCode == "freezeField").degree = 1;
            a.Profile.gas = 500_000;
            a.Profile.gold = 500_000;
            a.Profile.gem = 5_000;
            return a;
        }
    }
}
