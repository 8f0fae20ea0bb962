using Orvalith.Data.Json;

namespace Orvalith.Data.Players;

/// <summary>The shield offers. They are not loaded from the server: the game ships them.</summary>
public sealed class ShieldData : Clonnable
{
    private const string BuiltInJson = """
        {"shields":[
          {"shortCode":"twoHourShield","name":"Two Hour Guard","duration":"2H","price":10},
          {"shortCode":"oneDayShield","name":"One Day Shield","duration":"1d","price":100},
          {"shortCode":"twoDayShield","name":"Two Day Shield","duration":"2D","price":150},
          {"shortCode":"oneWeekShield","name":"One Week Shield","duration":"7D","price":250}
        ]}
        """;

    public List<Shield> shields = new();

    /// <summary>A fresh copy of the built-in offers, in the order the shield panel lists them.</summary>
    public static ShieldData BuiltIn() => GameJson.Read<ShieldData>(BuiltInJson);
}
