using Platform.UI;

namespace Framework.Localization;

/// <summary>Fills UI texts from the string table and records which string each shows, so every language can be checked in its widget.</summary>
public static class LocalizedText
{
    /// <summary>
    /// Shows string <paramref name="id"/> formatted with <paramref name="args"/> (also kept as the widget's typical
    /// arguments). Without a loaded table the text shows <paramref name="fallback"/> formatted the same way.
    /// </summary>
    public static Text Localize(this Text text, string id, string fallback, params object[] args)
    {
        text.Shows(id, args);
        var format = Localization.IsLoaded ? Localization.GetString(id) : fallback;
        text.Value = args.Length > 0 ? Localization.FormatString(format, args) : format;
        return text;
    }

    /// <summary>Marks a text as showing string <paramref name="id"/> (its value is set elsewhere), with the widest arguments the screen expects.</summary>
    public static Text Shows(this Text text, string id, params object[] args)
    {
        text.LocalizationId = id;
        text.LocalizationArguments = args.Length > 0 ? args : null;
        return text;
    }
}
