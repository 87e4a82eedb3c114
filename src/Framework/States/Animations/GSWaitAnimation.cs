/*
 * Completes after delay seconds of frame time, counted by a state routine that Init starts and
 * CleanUp stops.
 */
using System.Collections;
using System.Text.Json.Serialization;
using Platform;

namespace Framework.States;

/// <summary>Waits a number of game seconds (a time scale of 0 holds it).</summary>
[InAnimation, OutAnimation]
public sealed class GSWaitAnimation : StateAnimation
{
    public float delay = 1f;
    [JsonIgnore] private Routine? _routine;

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        // A repeated Init restarts the wait from zero.
        StopStateRoutine(ref _routine);
        _routine = StartStateRoutine(Wait());
    }

    private IEnumerator Wait()
    {
        var start = Time.FrameElapsed;
        while (true)
        {
            yield return null;
            // The comparison is strict and first made after one yield, so a delay of 0 still takes
            // at least one frame.
            if (Time.FrameElapsed - start > delay)
            {
                _finished = true;
                _routine = null;
                yield break;
            }
        }
    }

    public override void CleanUp()
    {
        base.CleanUp();
        StopStateRoutine(ref _routine);
    }
}
