/*
 * Spins a loader image over a full-screen quad and lets callers set the quad's colour and the two
 * opacities. Awake finds the group that SetLoaderAlpha fades, so that call does nothing before
 * Awake has run; each part left unset is skipped.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace HyperCasualUI;

/// <summary>A full-screen overlay with a spinning loader in its middle.</summary>
public sealed class FullscreenLoadingPopup : Component
{
    public Image? _quad;
    public RectTransform? _content;
    public Image? _loadingImage;
    public float LoaderRotationSpeed = 300f;
    private CanvasGroup? _contentCanvasGroup;

    protected override void Awake()
    {
        // An existing group is reused and one is added otherwise, so the content fades as a whole.
        if (_content != null) _contentCanvasGroup = _content.SceneObject.GetComponent<CanvasGroup>() ?? _content.SceneObject.AddComponent<CanvasGroup>();
    }

    protected override void Update()
    {
        if (_loadingImage == null) return;
        var t = _loadingImage.Transform;
        // At 300 degrees a second, a 0.02 s frame turns it 6 degrees.
        var e = t.LocalEulerAngles;
        // Clockwise about the view axis.
        t.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - LoaderRotationSpeed * Time.FrameDeltaTime);
    }

    public void SetBackgroundColor(Color color)
    {
        if (_quad != null) _quad.Color = color;
    }

    public void SetBackgroundAlpha(float alpha)
    {
        if (_quad != null) _quad.Alpha = alpha;
    }

    public void SetLoaderAlpha(float alpha)
    {
        if (_contentCanvasGroup != null) _contentCanvasGroup.Alpha = alpha;
    }
}
