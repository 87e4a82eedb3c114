using System.Numerics;

namespace Platform.UI;

/// <summary>Builds common UI objects in code: canvases, panels, images, texts, buttons and sliders.</summary>
public static class UiFactory
{
    /// <summary>
    /// A root canvas scaled for a portrait 1080 × 1920 layout. By default the whole layout fits any window shape (a
    /// narrower window gives more height, a wider one more width); a <paramref name="match"/> from 0 (width) to 1
    /// (height) follows the window's width or height instead.
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, float? match = null)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var scaler = obj.AddComponent<CanvasScaler>();
        if (match is { } m) scaler.MatchWidthOrHeight = m;
        else scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under a parent, centred with a size.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 size, Vector2? anchor = null, Vector2 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        var rt = obj.AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, float cornerRadius = 0f, Vector2? anchor = null, Vector2 position = default)
    {
        var rt = CreateRect(name, parent, size, anchor, position);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string value, float fontSize, Vector2 size, TextAnchor alignment = TextAnchor.MiddleCenter,
        Color? color = null, Vector2? anchor = null, Vector2 position = default)
    {
        var rt = CreateRect(name, parent, size, anchor, position);
        var text = rt.SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color ?? Color.White;
        return text;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 size, Color color, Vector2? anchor = null, Vector2 position = default,
        float fontSize = 56f, Color? labelColor = null)
    {
        var image = CreateImage(name, parent, size, color, Math.Min(size.X, size.Y) * 0.3f, anchor, position);
        var button = image.SceneObject.AddComponent<Button>();
        var text = CreateText("Label", image.Transform, label, fontSize, Vector2.Zero, TextAnchor.MiddleCenter, labelColor ?? Color.White);
        text.RectTransform.Stretch();
        text.Style = FontStyle.Bold;
        return button;
    }

    /// <summary>A horizontal slider: a rounded track with a fill; not draggable unless <paramref name="interactable"/>.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size, Color track, Color fill, Vector2? anchor = null, Vector2 position = default, bool interactable = true)
    {
        var back = CreateImage(name, parent, size, track, size.Y / 2f, anchor, position);
        var area = CreateRect("Fill Area", back.Transform, Vector2.Zero);
        area.Stretch();
        var fillImage = CreateImage("Fill", area.Transform, Vector2.Zero, fill, size.Y / 2f);
        fillImage.RectTransform.Stretch();
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = fillImage;
        slider.FillRect = fillImage.RectTransform;
        slider.Interactable = interactable;
        if (!interactable) slider.Transition = SelectableTransition.None;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
