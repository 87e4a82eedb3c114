using System.Collections;
using System.Text.Json.Serialization;
using Platform;
using Platform.UI;

namespace Framework.States;

/// <summary>Fades the state's panel between two alphas over real time (it runs while the game is paused).</summary>
public abstract class GSAlphaFadeBase : StateAnimation
{
    /// <summary>Seconds of real time.</summary>
    public float fadeDuration = 1f;
    public float fromAlpha;
    public float toAlpha;
    [JsonIgnore] private float _savedAlpha;
    [JsonIgnore] private Routine? _routine;

    /// <summary>The alpha the panel had before the fade.</summary>
    public float SavedAlpha => _savedAlpha;

    /// <summary>Whether the last step sets the end alpha exactly (the enter fade does; the exit fade leaves it).</summary>
    private protected abstract bool SetsEndAlpha { get; }

    /// <summary>The alpha clean-up leaves on the panel.</summary>
    private protected abstract float AlphaAfterCleanUp { get; }

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        StopStateRoutine(ref _routine);
        var group = RetrieveCanvasGroup();
        if (group == null)
        {
            Log.Warning($"[{GetType().Name}] '{gameState.Name}' has no panel to fade; the animation completes at once");
            _finished = true;
            return;
        }
        _savedAlpha = group.Alpha;
        group.Alpha = fromAlpha;
        _routine = StartStateRoutine(AlphaFade.Run(this, group, fadeDuration, fromAlpha, toAlpha, SetsEndAlpha));
    }

    internal void Finish() { _finished = true; _routine = null; }

    public override void CompleteImmediate()
    {
        base.CompleteImmediate();
        StopStateRoutine(ref _routine);
        var group = RetrieveCanvasGroup();
        if (group != null) group.Alpha = toAlpha;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        StopStateRoutine(ref _routine);
        var group = RetrieveCanvasGroup();
        if (group != null) group.Alpha = AlphaAfterCleanUp;
    }
}

/// <summary>Fades the state's panel in over real time (it runs while the game is paused).</summary>
[InAnimation]
public sealed class GSInAlphaFade : GSAlphaFadeBase
{
    public GSInAlphaFade()
    {
        fromAlpha = 0f;
        toAlpha = 1f;
    }

    private protected override bool SetsEndAlpha => true;
    private protected override float AlphaAfterCleanUp => toAlpha;
}

/// <summary>Fades the state's panel out over real time; clean-up restores its alpha for the next push.</summary>
[OutAnimation]
public sealed class GSOutAlphaFade : GSAlphaFadeBase
{
    public GSOutAlphaFade()
    {
        fromAlpha = 1f;
        toAlpha = 0f;
    }

    private protected override bool SetsEndAlpha => false;
    private protected override float AlphaAfterCleanUp => SavedAlpha;
}

internal static class AlphaFade
{
    /// <summary>Steps a canvas group's alpha each frame by unscaled time from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static IEnumerator Run(GSAlphaFadeBase owner, CanvasGroup group, float duration, float from, float to, bool setEnd)
    {
        var remain = duration;
        while (true)
        {
            yield return null;
            remain -= Time.UnscaledDeltaTime;
            var t = duration > 0f ? Mathf.Clamp01(1f - remain / duration) : 1f;
            group.Alpha = Mathf.Lerp(from, to, t);
            if (remain <= FadeClock.Epsilon)
            {
                if (setEnd) group.Alpha = to;
                owner.Finish();
                yield break;
            }
        }
    }
}

/// <summary>Time left below this counts as none, so a fade of n frames ends on frame n despite single-precision sums.</summary>
internal static class FadeClock
{
    public const float Epsilon = 1e-5f;
}
