using Framework.Localization;
using Platform;
using Platform.Services;

/// <summary>Tells the player once per run, on screen, that saved data could not be read and is left as it was (not saved over).</summary>
public static class SavedDataNotice
{
    public const string TextId = "saved_data_left_as_it_was";
    public const float Seconds = 8f;

    private static bool _ready;
    private static bool _shown;

    static SavedDataNotice() => Engine.EngineResetting += () => _ready = _shown = false;

    /// <summary>Listens for files left as they were; call once the host exists.</summary>
    public static void Install()
    {
        Storage.FileLeftAsItWas -= OnFileLeft;
        Storage.FileLeftAsItWas += OnFileLeft;
    }

    /// <summary>The texts are loaded: shows the notice now if a file was already left as it was.</summary>
    public static void Ready()
    {
        _ready = true;
        ShowIfNeeded();
    }

    private static void OnFileLeft(string path) => ShowIfNeeded();

    private static void ShowIfNeeded()
    {
        if (!_ready || _shown || Storage.FilesLeftAsTheyWere.Count == 0) return;
        _shown = true;
        ServiceNotice.Show(Localization.GetString(TextId), Seconds);
    }
}
