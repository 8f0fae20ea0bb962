namespace Orvalith.Data;

/// <summary>Marks a record that is copied deeply by a JSON round trip (<see cref="Json.GameJson.Clone{T}(T)"/>).</summary>
public interface Clonnable
{
}
