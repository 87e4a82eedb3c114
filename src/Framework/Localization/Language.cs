using Platform;

namespace Framework.Localization;

/// <summary>The languages of the string table; their codes are the service's own ("ua", "ch", "kr").</summary>
public enum Language
{
    EN = 0,
    ES = 1,
    RU = 2,
    UA = 3,
    FR = 4,
    DE = 5,
    CH = 6,
    KR = 7,
}

public static class LanguageUtils
{
    private static readonly string[] Codes = { "en", "es", "ru", "ua", "fr", "de", "ch", "kr" };

    /// <summary>The language whose code equals <paramref name="locale"/> exactly; EN otherwise.</summary>
    public static Language FromString(string? locale)
    {
        for (var i = 0; i < Codes.Length; i++)
            if (Codes[i] == locale) return (Language)i;
        return Language.EN;
    }

    public static string ToString(Language lang) => (int)lang is >= 1 and <= 7 ? Codes[(int)lang] : "en";

    /// <summary>The desktop locale's language code (LC_ALL, LC_MESSAGES, then LANG), e.g. "de" or "uk"; "en" when it cannot be told.</summary>
    public static string GetSystemLanguage()
    {
        try
        {
            var code = Application.SystemLanguage;
            return string.IsNullOrEmpty(code) ? "en" : code;
        }
        catch (Exception)
        {
            return "en";
        }
    }

    /// <summary>Maps an ISO 639-1 language code of the system ("uk", "zh", "ko", ...) to the table's language; null when the table has none for it.</summary>
    public static Language? FromIsoCode(string? iso) => iso switch
    {
        "en" => Language.EN,
        "es" => Language.ES,
        "ru" => Language.RU,
        "uk" or "ua" => Language.UA,
        "fr" => Language.FR,
        "de" => Language.DE,
        "zh" or "ch" => Language.CH,
        "ko" or "kr" => Language.KR,
        _ => null,
    };
}

/// <summary>Plural forms by number, as Slavic languages need them (one / few / many).</summary>
public static class NumberUtils
{
    public static string GetNumericCase(int number, string nominative, string genitiveSingular, string genitivePlural, bool showNumber)
    {
        var word = NumericCaseIndex(number) switch { 0 => nominative, 1 => genitiveSingular, _ => genitivePlural };
        return showNumber ? number.ToString(global::System.Globalization.CultureInfo.CurrentCulture) + word : word;
    }

    /// <summary>0 for the nominative (1, 21, ...), 1 for the genitive singular (2-4, 22-24, ...), 2 for the genitive plural.</summary>
    public static int NumericCaseIndex(int number)
    {
        var a = number % 10;
        var b = number % 100;
        if (a == 1 && b != 11) return 0;
        if ((a == 2 && b != 12) || (a == 3 && b != 13) || (a == 4 && b != 14)) return 1;
        return 2;
    }
}
