/*
 * Draws one button per VibrationType value and plays the effect of whichever is pressed. The list
 * of values is read once on waking, and the drawing callback is hooked up only while the component
 * is enabled.
 */
using Platform;
using Platform.UI;

namespace Framework.Mobile;

/// <summary>A debug screen with one button per vibration effect.</summary>
public sealed class TestVibrationManager : Component
{
    private VibrationType[] _vibrationTypeValues = Array.Empty<VibrationType>();

    protected override void Awake() => _vibrationTypeValues = Enum.GetValues<VibrationType>();

    protected override void OnEnable() => DebugGui.OnGui += DrawButtons;
    protected override void OnDisable() => DebugGui.OnGui -= DrawButtons;

    private void DrawButtons()
    {
        float w = Screen.Width, h = Screen.Height;
        var style = DebugGuiStyle.ButtonStyle;
        style.FontSize = h * 0.035f;
        for (var i = 0; i < _vibrationTypeValues.Length; i++)
        {
            var type = _vibrationTypeValues[i];
            // Rows start 6% of the height apart and are 5% tall, so the fifteenth (i = 14) spans
            // 87% to 92%.
            var rect = new ScreenRect(w * 0.1f, h * (0.03f + 0.06f * i), w * 0.8f, h * 0.05f);
            if (DebugGui.Button(rect, type.ToString(), style)) VibrationManager.Get?.Vibrate(type);
        }
    }
}
