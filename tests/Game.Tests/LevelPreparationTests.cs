using Framework.Audio;
using Platform;

namespace Game.Tests;

/// <summary>A level built behind the menu makes what play needs (the sound channels of a fever fall, the screens'
/// drawing) in the frame after it is built, or as play begins when that is sooner: never in play's first frames and
/// never holding up the frame the menu first shows in.</summary>
public sealed class LevelPreparationTests : GameWorldTest
{
    private static int Channels() => SceneObject.FindObjectsOfType<AudioSourceEx>(includeInactive: true).Length;

    [Fact]
    public void The_play_sounds_are_made_in_the_frame_after_the_level_is_built()
    {
        var before = Channels();
        StartLevel(1, play: false);
        Assert.Equal(before, Channels());
        Host.RunFrame();
        var prepared = Channels();
        Assert.True(prepared >= before + 20, $"{prepared} channels after the frame, {before} before");
        // Made once: a further frame, and play beginning, make none.
        Host.RunFrame();
        World.CompletelyStartPlaying();
        Assert.Equal(prepared, Channels());
    }

    [Fact]
    public void Play_that_begins_in_the_frame_the_level_is_built_in_finds_its_sounds_made()
    {
        var before = Channels();
        StartLevel(1, play: true);
        var prepared = Channels();
        Assert.True(prepared >= before + 20, $"{prepared} channels as play began, {before} before");
        Host.RunFrame();
        Assert.Equal(prepared, Channels());
    }
}
