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

/// <summary>A button that flips a bool setting and shows it with a sprite (or, without sprites, a tint and an on/off label).</summary>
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
    /// <summary>Tints of the icon when no sprites are given.</summary>
    public Color onColor = Color.White;
    public Color offColor = new(1f, 1f, 1f, 0.35f);

    public override void ResetState()
    {
        if (variable == null) return;
        var on = variable.Value;
        if (icon != null)
        {
            if (enabledSprite != null || disabledSprite != null) icon.Sprite = on ? enabledSprite : disabledSprite;
            else icon.Color = on ? onColor : offColor;
        }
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
