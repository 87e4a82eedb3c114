/// <summary>The sounds and vibrations that play reports, by name; the audio and device layers subscribe to play them.</summary>
/// <remarks>Kept as events so play never waits on a sound card, and tests can hear what a level played.</remarks>
public static class GameplayFeedback
{
    public enum Haptic { Selection, ImpactLight }

    /// <summary>A sound to play: its name, volume, pitch and whether the play interval is ignored.</summary>
    public static event Action<string, float, float, bool>? SoundRequested;

    public static event Action<Haptic>? VibrationRequested;

    public const string PlatformDestroy = "platformDestroy";
    public const string PlayerDie = "playerDie";
    public const string LevelComplete = "levelComplete";
    public const string GameOver = "gameOver";
    public const string Jump = "jump";
    public const string PickupCoin = "pickupCoin";
    public const string FeverActivate = "feverActivate";
    /// <summary>A coin of the finish reaches the coin counter (a look only: the coin was counted on arrival at the ball).</summary>
    public const string CoinTally = "coinTally";
    /// <summary>A button of the interface was pressed.</summary>
    public const string UiClick = "uiClick";
    /// <summary>Coins go into the bank: a step of the result screen's count, a purchase.</summary>
    public const string Coin = "coin";

    public static void PlaySound(string name, float volume = 1f, float pitch = 1f, bool ignorePlayInterval = false) =>
        SoundRequested?.Invoke(name, volume, pitch, ignorePlayInterval);

    public static void Vibrate(Haptic type) => VibrationRequested?.Invoke(type);

    /// <summary>Drops every listener (between test runs and engine resets).</summary>
    public static void ClearListeners()
    {
        SoundRequested = null;
        VibrationRequested = null;
    }
}
