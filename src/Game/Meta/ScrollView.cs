using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>A vertical list taller than its window: dragged with a finger or the mouse, turned with the wheel, the arrow keys or the D-pad.</summary>
/// <remarks>The viewport (this object) clips the content, a child anchored at the top whose height is the list's. Offsets are canvas units from the top.</remarks>
public sealed class ScrollView : Component, IDragHandler
{
    public RectTransform? content;
    /// <summary>Canvas units one wheel notch or arrow press moves.</summary>
    public float step = 180f;

    private float _offset;

    /// <summary>How far the content is scrolled up, 0 at the top.</summary>
    public float Offset => _offset;

    /// <summary>The farthest it can scroll: the content's height beyond the viewport's.</summary>
    public float MaxOffset
    {
        get
        {
            var view = GetComponent<RectTransform>();
            return content == null || view == null ? 0f : MathF.Max(0f, content.SizeDelta.Y - view.Size.Y);
        }
    }

    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        if (content != null) content.AnchoredPosition = new Vector2(0f, _offset);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var canvas = GetComponentInParent<Canvas>();
        var scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // Screen y grows upwards; dragging up shows what lies further down.
        ScrollTo(_offset + eventData.Delta.Y / scale);
    }

    protected override void Update()
    {
        var wheel = PlatformInput.MouseWheel;
        if (wheel != 0f) ScrollTo(_offset - wheel * step);
        // The navigation buttons: arrow keys, the D-pad and the left stick.
        if (PlatformInput.GetButtonDown(FocusNavigation.DownButton)) ScrollTo(_offset + step);
        if (PlatformInput.GetButtonDown(FocusNavigation.UpButton)) ScrollTo(_offset - step);
    }
}
