using System.Globalization;
using Framework.Audio;
using Platform;
using Platform.UI;

namespace HyperCasualUI;

/// <summary>A row of the settings panel that sets one audio group's volume with a slider and shows it in per cent.</summary>
public sealed class VolumeSlider : HCButtonBase
{
    public Slider? slider;
    /// <summary>The audio group whose volume this sets: "music" or "sound".</summary>
    public string group = AudioPlayer2D.SoundGroupName;
    /// <summary>Optional label that reads the volume ("70%").</summary>
    public Text? valueText;
    private Action<float>? _changed;

    protected override void OnEnable()
    {
        if (slider == null) return;
        _changed ??= OnChanged;
        slider.OnValueChanged.AddListener(_changed);
        ResetState();
    }

    protected override void OnDisable()
    {
        if (slider != null && _changed != null) slider.OnValueChanged.RemoveListener(_changed);
    }

    public override void ResetState()
    {
        if (slider == null) return;
        slider.SetValueWithoutNotify(AudioVolumes.Stored(group));
        ShowValue(slider.Value);
    }

    private void OnChanged(float value)
    {
        AudioVolumes.Set(group, value);
        ShowValue(value);
    }

    private void ShowValue(float value)
    {
        if (valueText != null) valueText.Value = (value * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}
