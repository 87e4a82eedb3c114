using System.Numerics;

namespace Game.Tests;

/// <summary>A press or a release reaches the ball through the whole input path (pointer, touch 0, the input component, the game world) in the frame it happens.</summary>
public sealed class InputTimingTests : GameWorldTest
{
    private const int HeldFrom = 60;
    private const int Change = 80;

    /// <summary>A fresh level 4 played for <paramref name="frames"/> frames with the pointer down in the frames <paramref name="down"/> names: the ball's height and state after each.</summary>
    private (float[] Heights, Player.State[] States) Play(Func<int, bool> down, int frames)
    {
        StartLevel(4);
        var heights = new float[frames];
        var states = new Player.State[frames];
        for (var f = 0; f < frames; f++)
        {
            if (down(f)) Host.PointerDown(new Vector2(270f, 400f));
            else Host.PointerUp();
            Host.RunFrame();
            heights[f] = World.Player!.Position.Y;
            states[f] = World.Player.CurrentState;
        }
        return (heights, states);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_or_a_release_sets_the_ball_falling_or_bouncing_in_its_own_frame_and_moves_it_at_the_next_step(bool press)
    {
        // One fixed step per frame, so the same frames of two plays run the same steps.
        Host.FrameRate = 50;
        Host.PointerIsTouch = true;
        World.godMode = true;
        // Press: never down, against down from the change on. Release: held since HeldFrom, against let go at the change.
        bool Unchanged(int f) => !press && f >= HeldFrom;
        bool Changed(int f) => press ? f >= Change : f >= HeldFrom && f < Change;
        var unchanged = Play(Unchanged, Change + 10);
        var changed = Play(Changed, Change + 10);

        var before = press ? Player.State.Idle : Player.State.FreeFall;
        var after = press ? Player.State.FreeFall : Player.State.Idle;
        Assert.Equal(unchanged.Heights[..Change], changed.Heights[..Change]);
        Assert.Equal(before, changed.States[Change - 1]);
        Assert.Equal(before, unchanged.States[Change]);
        // The frame that first sees the pointer's new state has already turned the ball.
        Assert.Equal(after, changed.States[Change]);
        // Its height follows at the next fixed step, which runs at the start of the next frame.
        var moved = Enumerable.Range(Change, 10).First(f => changed.Heights[f] != unchanged.Heights[f]);
        Assert.Equal(Change + 1, moved);
    }
}
