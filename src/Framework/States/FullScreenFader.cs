/*
 * Covers the canvas with one coloured image and moves its alpha from a start to an end value.
 * Create builds the object, Fade stores the settings and sets the start alpha, and Update counts
 * the time down each frame until it runs the callback and, if asked, destroys the object.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Framework.States;

/// <summary>A stand-alone full-screen colour that fades over smoothed game time and may destroy itself when done.</summary>
public sealed class FullScreenFader : Component
{
    private Image? _image;
    private bool _fading;
    private float _totalDuration;
    /// <summary>
    /// Despite the name this is the time left: it starts at the full duration and falls to 0.
    /// </summary>
    private float _elapsedDuration;
    private float _fromAlpha;
    private float _toAlpha;
    private Action? _onComplete;
    private bool _destroyWhenFinished;

    /// <summary>Makes a fader object "FullScreenFader" under the canvas, coloured <paramref name="color"/>.</summary>
    public static FullScreenFader Create(Color color, RectTransform canvasRectTransform)
    {
        ArgumentNullException.ThrowIfNull(canvasRectTransform);
        var obj = new SceneObject(FullScreenCover.ObjectName);
        obj.Transform.SetParent(canvasRectTransform.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        // The cover takes no pointer rays, so controls beneath it can still be hit while it fades.
        image.RaycastTarget = false;
        image.Color = color;
        var fader = obj.AddComponent<FullScreenFader>();
        fader._image = image;
        rect.AnchoredPosition = Vector2.Zero;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        return fader;
    }

    /// <summary>
    /// Finds or adds the image when Create did not set it.
    /// </summary>
    private Image Image => _image ??= GetComponent<Image>() ?? SceneObject.AddComponent<Image>();

    public Color QuadColor
    {
        get => Image.Color;
        set => Image.Color = value;
    }

    public bool Fading => _fading;

    public FullScreenFader Fade(float duration, float fromAlpha, float toAlpha, bool destroyWhenFinished = true, Action? onComplete = null)
    {
        _totalDuration = duration;
        _elapsedDuration = duration;
        _fromAlpha = fromAlpha;
        _toAlpha = toAlpha;
        _destroyWhenFinished = destroyWhenFinished;
        _onComplete = onComplete;
        // The first step comes with a later Update, so even a duration of 0 completes there and
        // not inside this call.
        _fading = true;
        Image.Alpha = fromAlpha;
        return this;
    }

    /// <summary>Fades from 0 to <paramref name="toAlpha"/>.</summary>
    public FullScreenFader FadeIn(float duration, float toAlpha = 1f, bool destroyWhenFinished = false, Action? onComplete = null) =>
        Fade(duration, 0f, toAlpha, destroyWhenFinished, onComplete);

    /// <summary>Fades from 1 to <paramref name="toAlpha"/>.</summary>
    public FullScreenFader FadeOut(float duration, float toAlpha = 0f, bool destroyWhenFinished = true, Action? onComplete = null) =>
        Fade(duration, 1f, toAlpha, destroyWhenFinished, onComplete);

    protected override void Update()
    {
        if (!_fading) return;
        _elapsedDuration -= Time.SmoothDeltaTime;
        if (_elapsedDuration <= FadeClock.Epsilon)
        {
            _elapsedDuration = 0f;
            _fading = false;
        }
        // With a total of 2 and 0.5 left, t is 0.75, so a fade from 1 to 0 stands at alpha 0.25; a
        // total of 0 gives 1 and avoids dividing by zero.
        var t = _totalDuration > 0f ? 1f - _elapsedDuration / _totalDuration : 1f;
        Image.Alpha = Mathf.Lerp(_fromAlpha, _toAlpha, t);
        if (_fading) return;
        // Cleared before the call, so a callback that starts another Fade keeps the handler it
        // sets.
        var onComplete = _onComplete;
        _onComplete = null;
        onComplete?.Invoke();
        if (_destroyWhenFinished) SceneObject.Destroy(SceneObject);
    }
}
