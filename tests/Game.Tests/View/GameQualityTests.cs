/*
 * Checks that the game's quality levels, counted from 1, select the engine presets counted from 0
 * once the component has run a frame.
 */
using Framework.Utils;
using Platform;

namespace Game.Tests.View;

public sealed class GameQualityTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void The_game_maps_its_levels_onto_the_engine_presets(int level, int preset)
    {
        var q = new GameQuality { StartFromLevel = new ToggleInt(level) };
        new SceneObject("Game quality").AddComponent(q);
        _host.RunFrame();
        Assert.Equal(preset, QualitySettings.GetQualityLevel());
        Assert.True(q.IsAutoAdaptionEnabled);
        // 9 lies outside the levels 1 to 3, so the request must leave the preset alone.
        q.SwitchQuality(9);
        Assert.Equal(preset, QualitySettings.GetQualityLevel());
    }
}
