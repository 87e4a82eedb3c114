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

/// <summary>What both full-screen fades share: a colour cover on the state's canvas whose alpha steps from
/// <see cref="fromAlpha"/> to <see cref="toAlpha"/>; the enter and exit fades differ in their clock, in which
/// cover they take over and in what they leave behind.</summary>
public abstract class FullScreenFade : StateAnimation
{
    [JsonIgnore] protected SceneObject? _fullscreenFader;
    [JsonIgnore] protected Image? _image;
    /// <summary>The canvas to draw on; found from the state when empty.</summary>
    public SceneObjectReference canvas = new();
    public Color fadeColor = new(0f, 0f, 0f, 1f);
    public float fadeDuration = 1f;
    public float fromAlpha;
    public float toAlpha;
    [JsonIgnore] private Routine? _routine;

    /// <summary>The cover while the fade runs.</summary>
    public Image? Image => _image;

    /// <summary>True when the fade counts unscaled time, false for smoothed game time.</summary>
    protected abstract bool RealTime { get; }

    /// <summary>Takes over a cover already on screen, or returns false to make a new one.</summary>
    protected abstract bool TakeOverCover();

    public override void Init(GameStateBase gameState)
    {
        base.Init(gameState);
        StopStateRoutine(ref _routine);
        _routine = StartStateRoutine(Run(gameState));
    }

    private IEnumerator Run(GameStateBase state)
    {
        if (!TakeOverCover())
        {
            var target = FullScreenCover.FindCanvas(state, canvas);
            if (target == null)
            {
                Log.Warning($"[{GetType().Name}] no canvas for '{state.Name}'; the fade is skipped");
                _finished = true;
                yield break;
            }
            _image = FullScreenCover.Create(target, fadeColor);
            _fullscreenFader = _image.SceneObject;
        }
        yield return FullScreenCover.Fade(_image, fromAlpha, toAlpha, fadeDuration, RealTime);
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
    }

    /// <summary>Removes the cover from the screen.</summary>
    protected void DestroyCover()
    {
        if (_fullscreenFader != null)
        {
            FullScreenCover.Forget(_fullscreenFader);
            SceneObject.Destroy(_fullscreenFader);
        }
        _fullscreenFader = null;
        _image = null;
    }
}

/// <summary>Covers the screen in a colour and fades the cover away over real time (<see cref="FullScreenFade.fadeDuration"/>
/// seconds); it takes over a cover an exit fade left on screen.</summary>
[InAnimation]
public sealed class GSInFullScreenFade : FullScreenFade
{
    public GSInFullScreenFade() => fromAlpha = 1f;

    protected override bool RealTime => true;

    protected override bool TakeOverCover()
    {
        var left = FullScreenCover.TakeLeft();
        if (left == null) return false;
        _fullscreenFader = left;
        _image = left.GetComponent<Image>();
        if (_image != null) _image.Color = fadeColor;
        return true;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        DestroyCover();
    }
}

/// <summary>Fades a full-screen colour in over game time (<see cref="FullScreenFade.fadeDuration"/> seconds of smoothed
/// game time, held by a time scale of 0); it may stay to cover the screen.</summary>
[OutAnimation]
public sealed class GSOutFullScreenFade : FullScreenFade
{
    /// <summary>When false the cover stays after the pop, until the next enter fade takes it over.</summary>
    public bool destroyWhenFinished = true;

    public GSOutFullScreenFade() => toAlpha = 1f;

    protected override bool RealTime => false;

    protected override bool TakeOverCover()
    {
        if (_fullscreenFader == null || _fullscreenFader.IsDestroyed || _fullscreenFader.GetComponent<Image>() is not { } kept)
            return false;
        _image = kept;
        _image.Color = fadeColor;
        FullScreenCover.Forget(_fullscreenFader);
        return true;
    }

    public override void CleanUp()
    {
        base.CleanUp();
        if (_fullscreenFader == null) return;
        if (destroyWhenFinished) DestroyCover();
        else FullScreenCover.Leave(_fullscreenFader);
    }
}
