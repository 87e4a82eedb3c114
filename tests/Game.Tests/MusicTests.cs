/*
 * Runs the game's music and a looping sound through the real audio player, frame by frame. The
 * first test waits for both music layers to start, then follows their volumes and positions into
 * fever and out again. The second plays a short loop with and without MusicDirector.Seamless and
 * counts how often its position is set back.
 */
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
        // The limit is in real time, since rendering goes on beside the game's frames; the short
        // sleep leaves it room to work.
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
        // The silent fever layer must keep playing in step, so that raising its volume later
        // brings it in on the beat.
        Assert.Equal(main.Channel.Time, fever.Channel.Time, 3);
        Assert.Equal(0f, fever.Volume);

        StartLevel(7);
        World.OnPowerCharged();
        World.EnableFeverMode();
        Host.RunSeconds(1f);
        Assert.Equal(music.feverVolume, fever.Volume, 2);
        Assert.True(main.Volume < music.mainVolume);
        // Four seconds after it began, fever must be over and the volumes back where they started.
        Host.RunSeconds(3f);
        Assert.False(World.FeverMode);
        Assert.Equal(0f, fever.Volume);
        Assert.Equal(music.mainVolume, main.Volume, 3);
        Assert.Equal(main.Channel.Time, fever.Channel.Time, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_loop_kept_seamless_runs_on_without_being_set_back_at_each_repeat(bool seamless)
    {
        // Half a second long, so the three seconds of frames below pass its end about six times.
        var clip = AudioClip.Create("loop", Enumerable.Repeat(0.1f, 44100 / 2).ToArray(), 1, 44100);
        var source = AudioPlayer2D.PlaySoundInfinite(clip, 0.5f)!;
        var setBack = 0;
        var last = 0f;
        for (var i = 0; i < 60 * 3; i++)
        {
            if (seamless) MusicDirector.Seamless(source);
            Host.RunFrame();
            var time = source.Channel.Time;
            // Between frames time runs on by a frame, wrapping at the clip's end; a set-back lands short of that.
            var expected = (last + 1f / 60f) % clip.Length;
            // A difference of nearly the whole clip is only the wrap: 0.499 against an expected
            // 0.001 differs by 0.498, above 0.497, and is not counted. Anything between the two
            // limits is a set-back.
            if (MathF.Abs(time - expected) > 0.003f && MathF.Abs(time - expected) < clip.Length - 0.003f) setBack++;
            last = time;
        }
        Assert.True(source.Playing);
        // The plain loop must show set-backs, which proves that the count of 0 in the seamless
        // case means something.
        if (seamless) Assert.Equal(0, setBack);
        else Assert.True(setBack > 0, "the framework's end check is expected to set the loop back");
    }
}
