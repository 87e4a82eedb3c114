using Framework.Audio;
using Platform;

namespace Game.Tests;

public sealed class MusicTests : GameWorldTest
{
    [Fact]
    public void The_music_streams_both_layers_in_step_and_brings_the_fever_layer_in_for_fever()
    {
        var music = World.SceneObject.AddComponent(new MusicDirector { world = World });
        // The first run renders the music in the background; the game plays on meanwhile.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!music.Playing && DateTime.UtcNow < deadline)
        {
            Host.RunFrame();
            if (!music.Playing) Thread.Sleep(20);
        }
        Assert.True(music.Playing, "the music never started");
        Assert.True(File.Exists(GameMusic.CachePath(GameMusic.Main)) && File.Exists(GameMusic.CachePath(GameMusic.Fever)));
        var layers = AudioPlayer2D.MusicGroup!.GetComponentsInChildren<AudioSourceEx>().Where(s => s.Playing).ToArray();
        Assert.Equal(2, layers.Length);
        Assert.All(layers, l => Assert.True(l.Clip!.IsStreamed));
        Assert.All(layers, l => Assert.True(l.Clip!.Length >= 90f));
        var main = layers.Single(l => l.Clip!.Name == GameMusic.Main);
        var fever = layers.Single(l => l.Clip!.Name == GameMusic.Fever);
        Host.RunSeconds(1f);
        Assert.Equal(main.Channel.Time, fever.Channel.Time, 3);
        Assert.Equal(0f, fever.Volume);

        StartLevel(7);
        World.OnPowerCharged();
        World.EnableFeverMode();
        Host.RunSeconds(1f);
        Assert.Equal(music.feverVolume, fever.Volume, 2);
        Assert.True(main.Volume < music.mainVolume);
        Host.RunSeconds(3f);
        Assert.False(World.FeverMode);
        Assert.Equal(0f, fever.Volume);
        Assert.Equal(music.mainVolume, main.Volume, 3);
        Assert.Equal(main.Channel.Time, fever.Channel.Time, 3);
    }
}
