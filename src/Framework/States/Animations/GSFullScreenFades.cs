using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Platform;
using Platform.UI;

namespace Framework.States;

/// <summary>The coloured full-screen image the full-screen fades draw, and the cover an exit fade leaves behind.</summary>
internal static class FullScreenCover
{
    /// <summary>Steps a cover's alpha from <paramref name="from"/> to <paramref name="to"/> each frame, by unscaled
    /// time or by smoothed game time (which a time scale of 0 holds).</summary>
    public static global::System.Collections.IEnumerator Fade(Image? image, float from, float to, float duration, bool realTime)
    {
        var remain = duration;
        while (true)
        {
            remain -= realTime ? Time.UnscaledDeltaTime : Time.SmoothDeltaTime;
            if (image != null && !image.IsDestroyed)
                image.Alpha = Mathf.Lerp(from, to, duration > 0f ? Mathf.Clamp01(1f - remain / duration) : 1f);
            if (remain <= FadeClock.Epsilon) yield break;
            yield return null;
        }
    }

    public const string ObjectName = "FullScreenFader";

    /// <summary>A cover an exit fade kept on screen; the next enter fade takes it over, so it does not stay for ever.</summary>
    private static SceneObject? _left;

    static FullScreenCover() => Engine.EngineResetting += () => _left = null;

    /// <summary>Keeps a cover for the next enter fade; an older one left before is no longer needed under it.</summary>
    public static void Leave(SceneObject cover)
    {
        if (_left != null && !ReferenceEquals(_left, cover) && !_left.IsDestroyed) SceneObject.Destroy(_left);
        _left = cover;
    }

    public static void Forget(SceneObject? cover)
    {
        if (ReferenceEquals(_left, cover)) _left = null;
    }

    public static SceneObject? TakeLeft()
    {
        var left = _left;
        _left = null;
        return left != null && !left.IsDestroyed ? left : null;
    }

    /// <summary>The canvas a state's fade draws on: the given one, else the outermost among the state's parents, else any.</summary>
    public static Canvas? FindCanvas(GameStateBase state, SceneObjectReference reference)
    {
        var given = reference.GetObject()?.GetComponent<Canvas>();
        if (given != null) return given;
        Canvas? outermost = null;
        for (var t = state.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) outermost = c;
        if (outermost != null)
        {
            reference.scenePath = outermost.SceneObject.Scene.Name;
            reference.objectPath = ScenePaths.GetGameObjectPath(outermost.SceneObject);
            return outermost;
        }
        return SceneObject.FindObjectOfType<Canvas>();
    }

    public static Image Create(Canvas canvas, Color color)
    {
        var obj = new SceneObject(ObjectName);
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = color;
        var size = canvas.RectTransform.Size;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return image;
    }
}

/// <summary>Covers the screen in a colour and fades the cover away over real time.</summary>
[InAnimation]
public sealed class GSInFullScreenFade : StateAnimation
{
    [JsonIgnore] private SceneObject? _fullscreenFader;
    [JsonIgnore] private Image? _image;
    /// <summary>The canvas to draw on; found from the state when empty.</summary>
    public SceneObjectReference canvas = new();
    public Color fadeColor = new(0f, 0f, 0f, 1f);
    /// <summary>Seconds of real time.</summary>
    public float fadeDuration = 1f;
    public float fromAlpha = 1f;
    public float toAlpha;
    [JsonIgnore] private Routine? _routine;

    /// <summary>The cover while the fade runs.</summary>
    public Image? Image => _image;

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        StopStateRoutine(ref _routine);
        _routine = StartStateRoutine(Run(gameState));
    }

    private IEnumerator Run(GameStateBase state)
    {
        var left = FullScreenCover.TakeLeft();
        if (left != null)
        {
            _fullscreenFader = left;
            _image = left.GetComponent<Image>();
            if (_image != null) _image.Color = fadeColor;
        }
        else
        {
            var target = FullScreenCover.FindCanvas(state, canvas);
            if (target == null)
            {
                Log.Warning($"[GSInFullScreenFade] no canvas for '{state.Name}'; the fade is skipped");
                _finished = true;
                yield break;
            }
            _image = FullScreenCover.Create(target, fadeColor);
            _fullscreenFader = _image.SceneObject;
        }
        yield return FullScreenCover.Fade(_image, fromAlpha, toAlpha, fadeDuration, realTime: true);
        _finished = true;
        _routine = null;
    }

    public override void CompleteImmediate()
    {
        base.CompleteImmediate();
        StopStateRoutine(ref _routine);
        if (_image != null && !_image.IsDestroyed) _image.Alpha = toAlpha;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        StopStateRoutine(ref _routine);
        if (_fullscreenFader != null)
        {
            FullScreenCover.Forget(_fullscreenFader);
            SceneObject.Destroy(_fullscreenFader);
        }
        _fullscreenFader = null;
        _image = null;
    }
}

/// <summary>Fades a full-screen colour in over game time (held by a time scale of 0); it may stay to cover the screen.</summary>
[OutAnimation]
public sealed class GSOutFullScreenFade : StateAnimation
{
    [JsonIgnore] private SceneObject? _fullscreenFader;
    [JsonIgnore] private Image? _image;
    public SceneObjectReference canvas = new();
    public Color fadeColor = new(0f, 0f, 0f, 1f);
    /// <summary>Seconds of smoothed game time.</summary>
    public float fadeDuration = 1f;
    public float fromAlpha;
    public float toAlpha = 1f;
    /// <summary>When false the cover stays after the pop, until the next enter fade takes it over.</summary>
    public bool destroyWhenFinished = true;
    [JsonIgnore] private Routine? _routine;

    public Image? Image => _image;

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        StopStateRoutine(ref _routine);
        _routine = StartStateRoutine(Run(gameState));
    }

    private IEnumerator Run(GameStateBase state)
    {
        if (_fullscreenFader != null && !_fullscreenFader.IsDestroyed && _fullscreenFader.GetComponent<Image>() is { } kept)
        {
            _image = kept;
            _image.Color = fadeColor;
            FullScreenCover.Forget(_fullscreenFader);
        }
        else
        {
            var target = FullScreenCover.FindCanvas(state, canvas);
            if (target == null)
            {
                Log.Warning($"[GSOutFullScreenFade] no canvas for '{state.Name}'; the fade is skipped");
                _finished = true;
                yield break;
            }
            _image = FullScreenCover.Create(target, fadeColor);
            _fullscreenFader = _image.SceneObject;
        }
        yield return FullScreenCover.Fade(_image, fromAlpha, toAlpha, fadeDuration, realTime: false);
        _finished = true;
        _routine = null;
    }

    public override void CompleteImmediate()
    {
        base.CompleteImmediate();
        StopStateRoutine(ref _routine);
        if (_image != null && !_image.IsDestroyed) _image.Alpha = toAlpha;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        StopStateRoutine(ref _routine);
        if (_fullscreenFader == null) return;
        if (destroyWhenFinished)
        {
            FullScreenCover.Forget(_fullscreenFader);
            SceneObject.Destroy(_fullscreenFader);
            _fullscreenFader = null;
            _image = null;
        }
        else FullScreenCover.Leave(_fullscreenFader);
    }
}
