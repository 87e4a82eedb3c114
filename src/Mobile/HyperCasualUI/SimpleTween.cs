using System.Collections;
using System.Numerics;
using Platform;
using Platform.UI;

namespace HyperCasualUI;

/// <summary>A function from a ratio 0..1 to an eased ratio.</summary>
public delegate float EaseDelegate(float ratio);

/// <summary>Tiny tween routines for widgets that run without the tweening library; run them with a component's StartRoutine.</summary>
public static class SimpleTween
{
    public static IEnumerator TweenAlpha(CanvasGroup canvasGroup, float from, float to, float duration, EaseDelegate? ease = null) =>
        Run(v => canvasGroup.Alpha = v, from, to, duration, ease);

    public static IEnumerator TweenAlpha(Graphic image, float from, float to, float duration, EaseDelegate? ease = null) =>
        Run(v => image.Alpha = v, from, to, duration, ease);

    /// <summary>Turns a rectangle about the view axis; the other two angles are kept.</summary>
    public static IEnumerator TweenRotation(RectTransform rectangle, float from, float to, float duration, EaseDelegate? ease = null) =>
        Run(v =>
        {
            var e = rectangle.Transform.LocalEulerAngles;
            rectangle.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, v);
        }, from, to, duration, ease);

    /// <summary>Scales a rectangle on both screen axes; the depth scale is kept.</summary>
    public static IEnumerator TweenScale(RectTransform rectangle, float from, float to, float duration, EaseDelegate? ease = null) =>
        Run(v =>
        {
            var s = rectangle.Transform.LocalScale;
            rectangle.Transform.LocalScale = new Vector3(v, v, s.Z);
        }, from, to, duration, ease);

    public static float EaseOutBack(float ratio)
    {
        var r = ratio - 1f;
        return r * r * (2.70158f * r + 1.70158f) + 1f;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static IEnumerator Run(Action<float> set, float from, float to, float duration, EaseDelegate? ease)
    {
        set(from);
        var remaining = duration;
        while (remaining > 0f)
        {
            yield return null;
            remaining -= Time.SmoothDeltaTime;
            if (remaining <= 0f) break;
            var t = 1f - remaining / duration;
            if (ease != null) t = ease(t);
            set(from + t * (to - from));
        }
        set(to);
    }
}
