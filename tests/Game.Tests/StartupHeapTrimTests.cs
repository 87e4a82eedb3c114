/*
 * Checks that StartupHeapTrim holds its collection back while a level is in play, even past its
 * frame count, then collects once and disables itself.
 */
using Platform;

namespace Game.Tests;

public sealed class StartupHeapTrimTests : GameWorldTest
{
    [Fact]
    public void The_start_up_collection_runs_once_after_its_frames_and_never_while_a_level_is_in_play()
    {
        Application.InPlay = true;
        var trim = World.SceneObject.AddComponent<StartupHeapTrim>();
        var fullCollections = GC.CollectionCount(GC.MaxGeneration);
        Idle(StartupHeapTrim.AfterFrames + 5);
        // Milliseconds stays at -1 until the collection has run, so it doubles as the sign that
        // nothing happened yet.
        Assert.Equal(-1, trim.Milliseconds);

        Application.InPlay = false;
        Idle(2);
        Assert.True(trim.Milliseconds >= 0, "it never collected once out of play");
        Assert.False(trim.Enabled);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullCollections);
        var ran = trim.Milliseconds;
        Idle(10);
        Assert.Equal(ran, trim.Milliseconds);
    }
}
