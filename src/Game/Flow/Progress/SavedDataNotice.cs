using Framework.Localization;
using Platform;
using Platform.Services;

/// <summary>Tells the player once per run, on screen, that saved data could not be read and is left as it was (not saved
/// over), or that it could not be written (a read-only or full disk): progress would otherwise be lost unseen.</summary>
public static class SavedDataNotice
{
    public const string TextId = "saved_data_left_as_it_was";
    public const string NotWrittenTextId = "saved_data_not_written";
    public const float Seconds = 8f;

    private static bool _ready;
    private static bool _shownLeft, _shownNotWritten;
    private static bool _notWritten;

    static SavedDataNotice() => Engine.EngineResetting += () => _ready = _shownLeft = _shownNotWritten = _notWritten = false;

    /// <summary>Listens for files left as they were and files not written; call once the host exists.</summary>
    public static void Install()
    {
        Storage.FileLeftAsItWas -= OnFileLeft;
        Storage.FileLeftAsItWas += OnFileLeft;
        Storage.DataFileNotWritten -= OnNotWritten;
        Storage.DataFileNotWritten += OnNotWritten;
    }

    /// <summary>The texts are loaded: shows the notice now if a file was already left as it was or not written.</summary>
    public static void Ready()
    {
        _ready = true;
        ShowIfNeeded();
    }

    private static void OnFileLeft(string path) => ShowIfNeeded();

    private static void OnNotWritten(string path, string problem)
    {
        _notWritten = true;
        ShowIfNeeded();
    }

    private static void ShowIfNeeded()
    {
        if (!_ready) return;
        if (!_shownLeft && Storage.FilesLeftAsTheyWere.Count > 0)
        {
            _shownLeft = true;
            ServiceNotice.Show(Localization.GetString(TextId), Seconds);
        }
        else if (!_shownNotWritten && _notWritten)
        {
            _shownNotWritten = true;
            ServiceNotice.Show(Localization.GetString(NotWrittenTextId), Seconds);
        }
    }
}
