using Framework.Mobile;

/// <summary>Plays the vibrations that gameplay reports through the vibration service, which honours the vibration setting.</summary>
public static class GameVibrationRouter
{
    /// <summary>Listens to gameplay's vibration requests (once; safe to call again).</summary>
    public static void Install()
    {
        GameplayFeedback.VibrationRequested -= Vibrate;
        GameplayFeedback.VibrationRequested += Vibrate;
    }

    public static VibrationType TypeFor(GameplayFeedback.Haptic haptic) => haptic switch
    {
        GameplayFeedback.Haptic.Selection => VibrationType.Selection,
        GameplayFeedback.Haptic.ImpactLight => VibrationType.ImpactLight,
        _ => VibrationType.None,
    };

    private static void Vibrate(GameplayFeedback.Haptic haptic) => VibrationManager.Get?.Vibrate(TypeFor(haptic));
}
