using KestruneSDK;

namespace Game.Scripts.GamePlay.Data;

/// <summary>Every remote configuration value the game reads, with the range a remote value must lie in to be used.</summary>
/// <remarks>A remote value outside its range is refused like an unreadable one: the game keeps its authored default.</remarks>
public static class RemoteValues
{
    /// <summary>A remote float key and its valid range.</summary>
    public sealed record FloatKey(string Key, float Min, float Max);

    /// <summary>The default obstacle speed, fractions of a plank per second: 0 stands still, more than 4 cannot be dodged.</summary>
    public static readonly FloatKey ObstacleSpeed = new("platfrmSpeed", 0f, 4f);

    /// <summary>The ball's free fall, world units per fixed step: at or below 0 no level can be won; 2.5 is over four times the authored speed.</summary>
    public static readonly FloatKey PlayerSpeed = new("playerSpeed", 0.05f, 2.5f);

    /// <summary>The table: one row per key.</summary>
    public static readonly IReadOnlyList<FloatKey> Floats = new[] { ObstacleSpeed, PlayerSpeed };

    /// <summary>The remote value of <paramref name="key"/> when it is readable and in range, else <paramref name="defaultValue"/>.</summary>
    public static float Get(FloatKey key, float defaultValue) => Kestrune.Analytics.GetRemoteFloatValue(key.Key, defaultValue, key.Min, key.Max);
}
