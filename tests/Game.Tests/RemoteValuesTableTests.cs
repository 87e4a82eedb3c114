/*
 * Checks that a remote config text replaces an authored gameplay value only when it is a number
 * within the key's range. Remote answers any key with one fixed text and notes which keys were
 * asked for; the settings look a value up when their getter is called, so the source can be set
 * after they are loaded.
 */
using Game.Scripts.GamePlay.Data;
using KestruneSDK;
using Platform;

namespace Game.Tests;

public sealed class RemoteValuesTableTests : EngineTest
{
    private sealed class Remote : IRemoteConfigSource
    {
        public readonly HashSet<string> Asked = new();
        public string Text = "";

        public string? GetRemoteConfigValue(string key)
        {
            Asked.Add(key);
            return Text;
        }
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("5")]
    [InlineData("3.4e38")]
    [InlineData("NaN")]
    public void Every_remote_key_the_game_reads_is_in_the_table_and_a_value_outside_its_range_keeps_the_authored_one(string text)
    {
        var remote = new Remote { Text = text };
        Kestrune.Analytics.SetRemoteConfigReady(remote);
        var settings = Assets.Load<GameplaySettings>("Levels/GameplaySettings");

        Assert.Equal(0.55f, settings.GetPlayerFreeFallSpeed());
        Assert.Equal(0.9f, settings.GetDefaultObstacleSpeed());
        // The table may hold more keys than these getters ask for. The count of 2 proves that both
        // did ask, so the authored values came from rejecting the text.
        Assert.Subset(RemoteValues.Floats.Select(k => k.Key).ToHashSet(), remote.Asked);
        Assert.Equal(2, remote.Asked.Count);
    }

    [Fact]
    public void The_authored_defaults_lie_in_their_remote_ranges_and_an_in_range_value_is_used()
    {
        var settings = Assets.Load<GameplaySettings>("Levels/GameplaySettings");
        foreach (var (key, authored) in new[] { (RemoteValues.PlayerSpeed, settings.GetPlayerFreeFallSpeed()), (RemoteValues.ObstacleSpeed, settings.GetDefaultObstacleSpeed()) })
            Assert.InRange(authored, key.Min, key.Max);
        Kestrune.Analytics.SetRemoteConfigReady(new Remote { Text = "1.5" });
        Assert.Equal(1.5f, settings.GetPlayerFreeFallSpeed());
    }
}
