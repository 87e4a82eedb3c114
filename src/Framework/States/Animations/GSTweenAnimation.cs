/*
 * Moves, turns, scales or fades a game state through one library tween per run and reports the end
 * through _finished. Init saves the current value of the chosen property, builds the matching
 * tween and hooks its completion. CleanUp ends a tween that is still running and then writes the
 * saved value back, so it relies on what Init stored.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Framework.States;

/// <summary>What a <see cref="GSTweenAnimation"/> tweens.</summary>
public enum GSTweenAnimationType
{
    Move = 0,
    LocalMove = 1,
    Rotate = 2,
    LocalRotate = 3,
    Scale = 4,
    Fade = 5,
}

/// <summary>Tweens the state's position, rotation, scale or panel alpha; the value it had is restored at clean-up.</summary>
[InAnimation, OutAnimation]
public sealed class GSTweenAnimation : StateAnimation
{
    /// <summary>Easing curves; the numbers are the tweening library's identifiers and are passed on unchanged.</summary>
    public enum Ease
    {
        Linear = 1,
        InSine = 2, OutSine = 3, InOutSine = 4,
        InQuad = 5, OutQuad = 6, InOutQuad = 7,
        InCubic = 8, OutCubic = 9, InOutCubic = 10,
        InQuart = 11, OutQuart = 12, InOutQuart = 13,
        InQuint = 14, OutQuint = 15, InOutQuint = 16,
        InExpo = 17, OutExpo = 18, InOutExpo = 19,
        InCirc = 20, OutCirc = 21, InOutCirc = 22,
        InElastic = 23, OutElastic = 24, InOutElastic = 25,
        InBack = 26, OutBack = 27, InOutBack = 28,
        InBounce = 29, OutBounce = 30, InOutBounce = 31,
        Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
    }

    public GSTweenAnimationType type = GSTweenAnimationType.Move;
    /// <summary>Seconds before the tween starts.</summary>
    public float delay;
    /// <summary>Seconds the tween runs.</summary>
    public float duration = 1f;
    public Ease ease = Ease.Linear;
    /// <summary>Run from the given value to the current one.</summary>
    public bool from;
    /// <summary>The given value is added to the current one.</summary>
    public bool relative;
    public RotateMode rotateMode = RotateMode.Fast;
    /// <summary>
    /// Target for Scale and Fade; the four position and rotation types read vectorValue instead.
    /// </summary>
    public float floatValue;
    public Vector3 vectorValue;
    [JsonIgnore] private Vector3 _savedVectorValue;
    /// <summary>
    /// Holds the alpha for Fade; the other types save into _savedVectorValue.
    /// </summary>
    [JsonIgnore] private float _savedFloatValue;
    [JsonIgnore] private Tween? _tween;
    /// <summary>
    /// Generation noted when Init stored the tween; TweenRunning compares it so that a tween object
    /// whose generation has since changed is neither completed nor killed from here.
    /// </summary>
    [JsonIgnore] private int _tweenGeneration;

    private bool TweenRunning => _tween != null && _tween.IsActive && _tween.Generation == _tweenGeneration;

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        // A tween left from an earlier Init is ended before the property is read below, so that
        // two tweens do not drive the same state.
        if (TweenRunning) _tween!.Complete();
        _tween = null;
        var transform = gameState.Transform;
        Tween? tween;
        switch (type)
        {
            case GSTweenAnimationType.Move:
                _savedVectorValue = transform.Position;
                tween = transform.TweenPosition(vectorValue, duration);
                break;
            case GSTweenAnimationType.LocalMove:
                _savedVectorValue = transform.LocalPosition;
                tween = transform.TweenLocalPosition(vectorValue, duration);
                break;
            case GSTweenAnimationType.Rotate:
                _savedVectorValue = transform.EulerAngles;
                tween = transform.TweenRotation(vectorValue, duration, rotateMode);
                break;
            case GSTweenAnimationType.LocalRotate:
                _savedVectorValue = transform.LocalEulerAngles;
                tween = transform.TweenLocalRotation(vectorValue, duration, rotateMode);
                break;
            case GSTweenAnimationType.Scale:
                _savedVectorValue = transform.LocalScale;
                // One float drives the scale, but the whole LocalScale vector is saved, so uneven
                // axes come back at clean-up.
                tween = transform.TweenScale(floatValue, duration);
                break;
            case GSTweenAnimationType.Fade:
                tween = FadeTween(gameState);
                break;
            default:
                tween = null;
                break;
        }
        // With no tween there is no completion callback, so the animation is marked finished here;
        // otherwise a sequence would go on waiting for it.
        if (tween == null)
        {
            _finished = true;
            return;
        }
        tween.SetDelay(delay).SetEase((Platform.Tweening.Ease)(int)ease);
        // With relative and a vectorValue of (0, 5, 0), a Move from (1, 1, 0) ends at (1, 6, 0);
        // with from the run goes the other way and relative is handed on to From.
        if (from) tween.From(relative);
        else if (relative) tween.SetRelative();
        tween.OnComplete(() =>
        {
            _finished = true;
            _tween = null;
        });
        _tween = tween;
        _tweenGeneration = tween.Generation;
    }

    private Tween? FadeTween(GameStateBase gameState)
    {
        var group = RetrieveCanvasGroup();
        if (group == null)
        {
            Log.Warning($"[GSTweenAnimation] '{gameState.Name}' has no panel to fade; the animation completes at once");
            return null;
        }
        _savedFloatValue = group.Alpha;
        return group.TweenAlpha(floatValue, duration);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        _finished = true;
        if (TweenRunning)
        {
            var tween = _tween!;
            // Cleared before Kill, which finishes the tween on its end value; the saved value is
            // written afterwards, or that end value would stay.
            _tween = null;
            tween.Kill(complete: true);
        }
        _tween = null;
        var state = _gameState;
        if (state == null || state.IsDestroyed) return;
        var transform = state.Transform;
        // The type is read a second time here, so changing it after Init would write, say, a saved
        // world position into LocalPosition.
        switch (type)
        {
            case GSTweenAnimationType.Move: transform.Position = _savedVectorValue; break;
            case GSTweenAnimationType.LocalMove: transform.LocalPosition = _savedVectorValue; break;
            case GSTweenAnimationType.Rotate: transform.EulerAngles = _savedVectorValue; break;
            case GSTweenAnimationType.LocalRotate: transform.LocalEulerAngles = _savedVectorValue; break;
            case GSTweenAnimationType.Scale: transform.LocalScale = _savedVectorValue; break;
            case GSTweenAnimationType.Fade:
                var group = RetrieveCanvasGroup();
                if (group != null) group.Alpha = _savedFloatValue;
                break;
        }
    }
}
