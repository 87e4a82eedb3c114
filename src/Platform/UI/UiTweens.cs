using System.Numerics;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>Tweens of UI colours, alphas and rectangles; the graphic, group or rectangle is the tween's target.</summary>
public static class UiTweens
{
    public static Tweener<Color> TweenColor(this Graphic graphic, Color to, float duration) =>
        Tweens.To(() => graphic.Color, v => graphic.Color = v, to, duration).SetTarget(graphic);

    /// <summary>Tweens the alpha of a graphic's colour, keeping its RGB.</summary>
    public static Tweener<float> TweenAlpha(this Graphic graphic, float to, float duration) =>
        Tweens.To(() => graphic.Alpha, v => graphic.Alpha = v, to, duration).SetTarget(graphic);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetTarget(group);

    public static Tweener<float> TweenFillAmount(this Image image, float to, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, to, duration).SetTarget(image);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 to, float duration) =>
        Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration).SetTarget(rect);

    /// <summary>Tweens the height while keeping the anchors (a panel that unfolds).</summary>
    public static Tweener<float> TweenHeight(this RectTransform rect, float to, float duration) =>
        Tweens.To(() => rect.Size.Y, v => rect.SetSizeWithCurrentAnchors(1, v), to, duration).SetTarget(rect);

    /// <summary>Punches the anchored position by up to <paramref name="punch"/> and brings it back where it stood: a swing to
    /// each side per vibration, dying away over the duration; <paramref name="elasticity"/> (0 to 1) is how far each swing
    /// back goes past the rest position.</summary>
    public static Tweener<float> PunchAnchoredPosition(this RectTransform rect, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var rest = rect.AnchoredPosition;
        var progress = 0f;
        return Tweens.To(() => progress, p =>
        {
            progress = p;
            rect.AnchoredPosition = rest + punch * Tweens.PunchOffset(p, vibrato, elasticity);
        }, 1f, duration).SetEase(Ease.Linear).SetTarget(rect);
    }

    public static Tweener<float> TweenValue(this Slider slider, float to, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, to, duration).SetTarget(slider);
}
