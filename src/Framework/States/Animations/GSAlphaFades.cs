using System.Collections;
using System.Text.Json.Serialization;
using Platform;
using Platform.UI;

namespace Framework.States;

/// <summary>Fades the state's panel in over real time (it runs while the game is paused).</summary>
[InAnimation]
public sealed class GSInAlphaFade : StateAnimation
{
    /// <summary>Seconds of real time.</summary>
    public float fadeDuration = 1f;
    [JsonIgnore] private float _savedAlpha;
    public float fromAlpha;
    public float toAlpha = 1f;
    [JsonIgnore] private Routine? _routine;

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        StopStateRoutine(ref _routine);
        var group = RetrieveCanvasGroup();
        if (group == null)
        {
            Log.Warning($"[GSInAlphaFade] '{gameState.Name}' has no panel to fade; the animation completes at once");
            _finished = true;
            return;
        }
        _savedAlpha = group.Alpha;
        group.Alpha = fromAlpha;
        _routine = StartStateRoutine(AlphaFade.Run(this, group, fadeDuration, fromAlpha, toAlpha, setEnd: true));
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
        if (group != null) group.Alpha = toAlpha;
    }

    /// <summary>The alpha the panel had before the fade.</summary>
    public float SavedAlpha => _savedAlpha;
}

/// <summary>Fades the state's panel out over real time; clean-up restores its alpha for the next push.</summary>
[OutAnimation]
public sealed class GSOutAlphaFade : StateAnimation
{
    /// <summary>Seconds of real time.</summary>
    public float fadeDuration = 1f;
    [JsonIgnore] private float _savedAlpha;
    public float fromAlpha = 1f;
    public float toAlpha;
    [JsonIgnore] private Routine? _routine;

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        StopStateRoutine(ref _routine);
        var group = RetrieveCanvasGroup();
        if (group == null)
        {
            Log.Warning($"[GSOutAlphaFade] '{gameState.Name}' has no panel to fade; the animation completes at once");
            _finished = true;
            return;
        }
        _savedAlpha = group.Alpha;
        group.Alpha = fromAlpha;
        _routine = StartStateRoutine(AlphaFade.Run(this, group, fadeDuration, fromAlpha, toAlpha, setEnd: false));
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
        if (group != null) group.Alpha = _savedAlpha;
    }
}

internal static class AlphaFade
{
    /// <summary>Steps a canvas group's alpha each frame by unscaled time from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static IEnumerator Run(StateAnimation owner, CanvasGroup group, float duration, float from, float to, bool setEnd)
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
                if (owner is GSInAlphaFade fadeIn) fadeIn.Finish();
                else if (owner is GSOutAlphaFade fadeOut) fadeOut.Finish();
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
