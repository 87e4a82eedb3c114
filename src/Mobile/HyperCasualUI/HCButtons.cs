using Framework.Audio;
using Framework.Mobile;
using Platform;
using Platform.UI;
using SharedDataSystem.Variables;

namespace HyperCasualUI;

/// <summary>A button of the settings panel that shows a setting.</summary>
public abstract class HCButtonBase : Component
{
    /// <summary>Refreshes the look from the data.</summary>
    public virtual void ResetState() { }
}

/// <summary>A button that flips a bool setting and shows it with a sprite, a tint and an on/off label (each optional).</summary>
public abstract class ToggleSettingButton : HCButtonBase
{
    public BoolVariable? variable;
    public Sprite? enabledSprite;
    public Sprite? disabledSprite;
    public Image? icon;
    /// <summary>Optional label that reads the setting's state.</summary>
    public Text? stateText;
    public string onText = "On";
    public string offText = "Off";
    /// <summary>Optional backdrop tinted with the state's colour; without it and without sprites the icon is tinted.</summary>
    public Image? background;
    /// <summary>Tints of the backdrop, or of the icon when there is neither backdrop nor sprites.</summary>
    public Color onColor = Color.White;
    public Color offColor = new(1f, 1f, 1f, 0.35f);

    public override void ResetState()
    {
        if (variable == null) return;
        var on = variable.Value;
        var sprites = enabledSprite != null || disabledSprite != null;
        if (icon != null)
        {
            if (sprites) icon.Sprite = on ? enabledSprite : disabledSprite;
            else if (background == null) icon.Color = on ? onColor : offColor;
        }
        if (background != null) background.Color = on ? onColor : offColor;
        if (stateText != null) stateText.Value = on ? onText : offText;
    }

    public void OnClick()
    {
        if (variable == null) return;
        variable.Value = !variable.Value;
        Apply(variable.Value);
        ResetState();
    }

    protected abstract void Apply(bool on);
}

public sealed class SoundButton : ToggleSettingButton
{
    protected override void Apply(bool on) => AudioPlayer2D.Muted = !on;
}

public sealed class VibrationButton : ToggleSettingButton
{
    protected override void Apply(bool on) { if (VibrationManager.Get is { } v) v.Enabled = on; }
}
