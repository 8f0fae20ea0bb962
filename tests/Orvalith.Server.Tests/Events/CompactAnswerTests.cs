using System.Text;
using System.Text.Json.Nodes;
using Orvalith.Content.Catalogue;
using Orvalith.Data.Army;
using Orvalith.Data.Items;
using Orvalith.Data.Json;
using Orvalith.Data.Players;
using Orvalith.Server.Dispatch;
using Orvalith.Server.Events;
using Orvalith.Server.Rules;

namespace Orvalith.Server.Tests.Events;

/// <summary>
/// Answers carry records in the compact form; the client must read them into exactly the records the full
/// form gives. Checked over a player of the shipped content, fresh and after a few actions, since those are
/// the values (levels, states, timers, nested configurations) where a wrongly left-out field would show.
/// </summary>
public sealed class CompactAnswerTests
{
    private const double T0 = 1_800_000_000_000;

    private static GameRules ShippedRules() =>
        RulesSetup.CreateRuntime(ContentCatalogue.Load(), new RulesOptions()).Rules;

    /// <summary>Reading the answer's form and the full form gives the same record, compared by its full JSON.</summary>
    private static int AssertSameAsFull<T>(T record, string compact) where T : class, new()
    {
        var full = GameJson.Write(record);
        Assert.Equal(GameJson.Write(GameJson.Read<T>(full)), GameJson.Write(GameJson.Read<T>(compact)));
        Assert.True(compact.Length <= full.Length, $"{typeof(T).Name}: the compact form is larger than the full one");
        return compact.Length;
    }

    private static int Node<T>(T record) where T : class, new() =>
        AssertSameAsFull(record, PlayerStateCodec.ToNode(record).ToJsonString());

    private static int Answer(ResponseData data)
    {
        var json = EventResult.Record(data).ScriptDataJson ?? throw new InvalidOperationException("the answer was not written");
        var body = JsonNode.Parse(json)!["data"]!.ToJsonString();
        return AssertSameAsFull(data, body);
    }

    private static ItemData Placed(PlayerState s, string shortCode) => s.Base.items.First(d => d.shortCode == shortCode);

    [Fact]
    public void A_player_of_the_shipped_content_reads_back_the_same_from_the_compact_answers()
    {
        var rules = ShippedRules();
        var s = rules.NewPlayer(T0);
        rules.Refresh(s, T0);

        // The loading answers: catalogue, store, profile, base and army.
        var catalogue = rules.ShowCatalogue(s);
        Assert.NotEmpty(catalogue.items);
        int loading = Node(catalogue) + Node(rules.ShowStore(s)) + Node(rules.Catalogue.GameConfig) + Node(s.Profile)
            + Node(rules.ShowBase(s)) + Node(rules.ShowArmy(s)) + Node(rules.Catalogue.Badges);
        int fullLoading = new object[]
        {
            catalogue, rules.ShowStore(s), rules.Catalogue.GameConfig, s.Profile, rules.ShowBase(s), rules.ShowArmy(s), rules.Catalogue.Badges,
        }.Sum(r => Encoding.UTF8.GetByteCount(System.Text.Json.JsonSerializer.Serialize(r, r.GetType(), GameJson.Options)));
        Assert.True(loading * 2 < fullLoading, $"compact loading answers are {loading} bytes against {fullLoading} in full");

        // A few actions, each answer checked as it is sent.
        var now = T0 + 1000;
        ResponseData? wall = null;
        for (int x = 0; wall is null && x < 60; x++)
        {
            try
            {
                wall = rules.AddPlayerBaseItem(s, 50_000, "wall", x, 0, now);
            }
            catch (RuleViolation e) when (e.Code == RuleCodes.Overlap)
            {
            }
        }
        Assert.NotNull(wall);
        Answer(wall);
        Answer(rules.UpdateBaseItemPosition(s, 50_000, wall.itemData.posX, wall.itemData.posZ));
        now += 3600_000;
        rules.Refresh(s, now);
        Answer(rules.CollectResources(s, "gold", now));
        Answer(rules.UpgradeItem(s, Placed(s, "goldStorage").instanceId, now));
        Assert.Contains(s.Base.items, d => d.state == ItemState.UPGRADING);

        // The changed player, as the next loading sends it.
        Node(s.Profile);
        Node(rules.ShowBase(s));
        Node(rules.ShowArmy(s));
    }

    [Fact]
    public void Fields_whose_values_only_look_like_defaults_are_still_sent()
    {
        // A value equal to zero but not to the new record's value (level 1, hit points -1) must be written.
        var data = new ResponseData { level = 0 };
        data.itemData = new ItemData { instanceId = 7, shortCode = "wall", level = 0, curHealthPoints = 0, state = "" };
        data.itemsUpdated.Add(new ItemData { instanceId = 8, shortCode = "wall" });
        var json = Encoding.UTF8.GetString(EventResult.Record(data).ScriptDataJson!);
        Assert.Contains("\"level\":0", json);
        Answer(data);
        Node(new TroopsData { troopCapacity = 0, spellCapacity = 3 });
    }
}
