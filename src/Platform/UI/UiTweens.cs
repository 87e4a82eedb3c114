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

    public static Tweener<float> TweenValue(this Slider slider, float to, float duration) =>
        Tweens.To(() => slider.Value, v => slider.Value = v, to, duration).SetTarget(slider);
}
