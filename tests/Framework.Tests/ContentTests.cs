/*
 * Checks the content the game ships with: shared variables, shared events and the localization
 * table must load by name and hold what the tests expect. A renamed asset, a changed default or a
 * missing translation shows up here.
 */
using Platform;
using SharedDataSystem.Events;
using SharedDataSystem.Variables;
using Loc = Framework.Localization.Localization;

namespace Framework.Tests;

public sealed class ContentTests : TestWorld
{
    [Theory]
    [InlineData("Variables/currentLevel", typeof(IntVariable), "1")]
    [InlineData("Variables/levelProgress", typeof(FloatVariable), "0")]
    [InlineData("Variables/levelScore", typeof(IntVariable), "0")]
    [InlineData("Variables/bestScore", typeof(IntVariable), "0")]
    [InlineData("Variables/playerPowerCharge", typeof(FloatVariable), "0")]
    [InlineData("Variables/coins", typeof(IntVariable), "0")]
    public void Shared_variables_load_with_their_defaults(string name, Type type, string value)
    {
        // Values are compared as text, so one test serves integer and float variables alike.
        var v = (GameVariableBase)Assets.Load(name, type);
        Assert.Equal(value, v.ValueToString());
    }

    [Theory]
    [InlineData("Events/levelStarted", 0)]
    [InlineData("Events/gameOver", 0)]
    [InlineData("Events/gameFinished", 0)]
    [InlineData("Events/feverModeCharged", 0)]
    [InlineData("Events/addScore", 1)]
    public void Shared_events_load(string name, int arguments)
    {
        Assert.Equal(arguments, Assets.Load<BaseGameEvent>(name).NumArguments);
    }
}

public sealed class LocalizationContentTests : TestWorld
{
    [Fact]
    public void The_game_table_has_every_text_in_all_eight_languages_and_each_formats()
    {
        Loc.LoadLocalizationsFromResource("localization");
        Assert.Empty(Errors);
        Assert.Equal(new[] { "en", "es", "ru", "ua", "fr", "de", "ch", "kr" }, Loc.Languages);
        // The table is read a second time from the raw XML so that each language can be walked
        // text by text, which the loaded state is not used for.
        var table = Loc.FillDictionary(LoadXml(), new List<string>(), null);
        foreach (var (language, texts) in table)
        {
            // The minimum count catches a language that is present but largely untranslated.
            Assert.True(texts.Count > 60, language);
            foreach (var (id, text) in texts)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{language}/{id} is empty");
                // The result is ignored; a text whose placeholders cannot be formatted would throw
                // and fail the test.
                Loc.FormatString(text, 3);
            }
        }
        Loc.CurrentLanguage = Framework.Localization.Language.RU;
        // Five needs its own plural form in Russian. The next check puts a text id in braces,
        // which must be looked up before the number is filled in.
        Assert.Equal("5 монет", Loc.FormatString(Loc.GetString("coins"), 5));
        Assert.Equal("Уровень 3", Loc.FormatString("{level}", 3));
    }

    private static global::System.Xml.XmlDocument LoadXml()
    {
        var doc = new global::System.Xml.XmlDocument();
        doc.Load(Path.Combine(Assets.ContentRoot, "localization.xml"));
        return doc;
    }
}
