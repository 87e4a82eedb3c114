/*
 * Covers the localization tables from spreadsheet XML to the text on screen: loading, look-up by
 * id, formatting with arguments and plurals, language switching and the component that translates
 * texts. The tables and the current language are static, so the constructor loads a small basic
 * sheet before each test, and tests that need other content call Loc.Reset first. A missing id is
 * shown as the lower-case id between exclamation marks, which many checks rely on. The alias Loc
 * is needed because Localization is also the name of a namespace here.
 */
using System.Globalization;
using Framework.Localization;
using Platform;
using Loc = Framework.Localization.Localization;

namespace Framework.Tests;

public sealed class LocalizationTests : TestWorld
{
    /// <summary>
    /// Builds a minimal spreadsheet document, one worksheet per tuple, with the first row as the
    /// header. Cell texts are escaped but sheet names are not, so names must not contain characters
    /// that are special in XML.
    /// </summary>
    private static string Sheet(params (string name, string[][] rows)[] sheets)
    {
        // The global:: prefix is needed because Framework.System is a namespace: from inside
        // Framework.Tests a bare System would resolve to that one.
        var sb = new global::System.Text.StringBuilder("<?xml version=\"1.0\"?><Workbook xmlns=\"urn:schemas-microsoft-com:office:spreadsheet\" xmlns:ss=\"urn:schemas-microsoft-com:office:spreadsheet\">");
        foreach (var (name, rows) in sheets)
        {
            sb.Append($"<Worksheet ss:Name=\"{name}\"><Table>");
            foreach (var row in rows)
            {
                sb.Append("<Row>");
                foreach (var cell in row) sb.Append($"<Cell><Data ss:Type=\"String\">{(global::System.Security.SecurityElement.Escape(cell))}</Data></Cell>");
                sb.Append("</Row>");
            }
            sb.Append("</Table></Worksheet>");
        }
        return sb.Append("</Workbook>").ToString();
    }

    /// <summary>
    /// The id "shared" opens a row in both worksheets, so it is stored as shared_a and shared_b.
    /// Sheet b has no RU column, which gives the case of a known id without a text. level_x refers
    /// to total, whose text is again a placeholder, so resolving it takes two steps.
    /// </summary>
    private static readonly string Basic = Sheet(
        ("a", new[] { new[] { "ID", "EN", "RU" }, new[] { "Coins", "coins", "монеты" }, new[] { "shared", "A", "А" }, new[] { "level_x", "Level {0} of {total}", "Уровень {0}" }, new[] { "total", "{1}", "" } }),
        ("b", new[] { new[] { "id", "en" }, new[] { "shared", "B" }, new[] { "parts", "one/-s//-s/two/-s/" } }));

    public LocalizationTests() => Assert.True(Loc.LoadLocalizationsFromText(Basic, "test"));

    /// <summary>
    /// Plural choice looks at the last digits: 21 takes the first form, 3 and 22 the second, and 12
    /// the third because 11 to 14 are exceptions. With two forms, 7 takes the last. Absent or null
    /// arguments become empty text. A brace that is never closed, or whose text contains a space
    /// before the next brace, stays as plain text. Nested ids get the same arguments: {level_x}
    /// with 2 and 10 becomes "Level {0} of {total}", total becomes {1}, and the result is "Level 2
    /// of 10".
    /// </summary>
    public static TheoryData<string, object?[], string> Formats => new()
    {
        { "", new object[] { 1 }, "" },
        { "Level {0}", new object[] { 5 }, "Level 5" },
        { "Level {0}", Array.Empty<object>(), "Level " },
        { "{{0}}", new object[] { 5 }, "{0}" },
        { "{0|coin|coins|coins}", new object[] { 21 }, "coin" },
        { "{0|coin|coins|coins}", new object[] { 12 }, "coins" },
        { "{0|one|few|many}", new object[] { 3 }, "few" },
        { "{0|one|other}", new object[] { 7 }, "other" },
        { "{0|one|few|many}", new object[] { "22" }, "few" },
        { "{5}", new object[] { 1 }, "" },
        { "{a b{0}", new object[] { 1 }, "{a b1" },
        { "text {0", new object[] { 1 }, "text {0" },
        { "x{", new object[] { 1 }, "x{" },
        { "{0} {1} {2}", new object?[] { "a", null, 3 }, "a  3" },
        { "{coins}: {0}", new object[] { 9 }, "coins: 9" },
        { "{level_x}", new object[] { 2, 10 }, "Level 2 of 10" },
        { "{missing_id}", new object[] { 1 }, "!!missing_id!!" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formats_arguments_plurals_escapes_and_nested_ids(string format, object?[] args, string expected)
    {
        Assert.Equal(expected, Loc.FormatString(format, args));
    }

    /// <summary>
    /// Unlike "{a b{0}" in the table above, "{ab{0}" has no space after its first brace, so it is
    /// read as an id that was left open and raises an error.
    /// </summary>
    [Theory]
    [InlineData("{}", "Invalid usage of statement {}. It can't be empty")]
    [InlineData("{0:F:}", "Invalid format for argument something like this -> {0:F:}")]
    [InlineData("a}b", "Closing brace doesn't have parentless opened brace")]
    [InlineData("{ab{0}", "Invalid open brace in the already opened brace -> {text{")]
    public void Malformed_formats_raise_format_errors(string format, string message)
    {
        var e = Assert.Throws<FormatException>(() => Loc.FormatString(format, 1));
        Assert.Equal("StringTokenizer has invalid input String format: " + message, e.Message);
        // A good format straight after the failure shows that the failed parse left nothing behind
        // that disturbs the next one.
        Assert.Equal("ok 1", Loc.FormatString("ok {0}", 1));
    }

    [Fact]
    public void Formatted_arguments_use_the_current_culture_and_fractional_plurals_fail()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The same call gives a comma under German rules and a point under invariant ones, so
            // the culture is read on each call. It must be restored in the finally block, or later
            // code on this thread would format numbers differently.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("2,5", Loc.FormatString("{0:F1}", 2.46f));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("2.5", Loc.FormatString("{0:F1}", 2.46f));
            Assert.Equal("007", Loc.FormatString("{0:D3}", 7));
            // The plural rule is defined on whole numbers, so 1.5 raises an error and is not
            // rounded.
            Assert.Throws<FormatException>(() => Loc.FormatString("{0|a|b|c}", 1.5f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Look_ups_are_case_insensitive_suffix_repeated_ids_and_show_missing_ones()
    {
        Assert.Equal("coins", Loc.GetString("COINS"));
        Assert.Equal("A", Loc.GetString("shared_a"));
        // Both worksheets' texts stay reachable under their suffixed ids, while the bare id is
        // reported as missing.
        Assert.Equal("B", Loc.GetString("shared_b"));
        Assert.Equal("!!shared!!", Loc.GetString("shared"));
        Assert.Equal("!!nope!!", Loc.GetString("NoPe"));
        // The id is lowered before the search, so the warning names 'nope' although the caller
        // wrote 'NoPe'.
        Assert.Contains(Warnings, w => w == "[Localization]: String id 'nope' is not found");
        // The stored text is "one/-s//-s/two/-s/": splitting at "/-s/" would give empty pieces in
        // the middle and at the end, and these are dropped. A missing id still yields an array,
        // with the marked id as its single entry.
        Assert.Equal(new[] { "one", "two" }, Loc.GetSplittedStrings("parts"));
        Assert.Equal(new[] { "!!none!!" }, Loc.GetSplittedStrings("none"));
        Assert.Equal(new[] { "en", "ru" }, Loc.Languages);
    }

    [Fact]
    public void Language_switching_follows_locale_rules_and_notifies_on_change_only()
    {
        var changes = 0;
        Loc.onLanguageChanged += () => changes++;
        // Belarusian maps to Russian, which is the first change.
        Loc.SetLanguageFromLocale("be_BY");
        Assert.Equal(Language.RU, Loc.CurrentLanguage);
        Assert.Equal("монеты", Loc.GetString("coins"));
        // The id is known but has no Russian text, so the result is empty and not the marked id.
        Assert.Equal("", Loc.GetString("shared_b"));
        // Italian is not mapped to any language, so the current one stays. Assigning the same
        // language again is no change either, and the counter remains at 1.
        Loc.SetLanguageFromLocale("it_IT");
        Assert.Equal(Language.RU, Loc.CurrentLanguage);
        Loc.CurrentLanguage = Language.RU;
        Assert.Equal(1, changes);
        Loc.SetLanguageFromLocale("en");
        Assert.Equal(2, changes);
        Assert.Equal(Language.EN, LanguageUtils.FromString("EN"));
        // A value outside the enum falls back to "en" and does not throw.
        Assert.Equal("en", LanguageUtils.ToString((Language)42));
        Assert.Equal("kr", LanguageUtils.ToString(Language.KR));
    }

    /// <summary>
    /// Numbers ending in 1 take form 0 and those ending in 2 to 4 take form 1, except for the teens
    /// such as 11 and 14, which take form 2 with the rest. Negative numbers are not folded to their
    /// absolute value: -1 gives 2 and not 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)] [InlineData(21, 0)] [InlineData(2, 1)] [InlineData(4, 1)] [InlineData(22, 1)]
    [InlineData(0, 2)] [InlineData(5, 2)] [InlineData(11, 2)] [InlineData(14, 2)] [InlineData(25, 2)] [InlineData(-1, 2)]
    public void Plural_rule_picks_one_few_many(int n, int form)
    {
        Assert.Equal(form, NumberUtils.NumericCaseIndex(n));
        // The last argument asks for the number in front of the word, so 21 is expected as "21a".
        Assert.Equal(n + new[] { "a", "b", "c" }[form], NumberUtils.GetNumericCase(n, "a", "b", "c", true));
    }

    [Fact]
    public void A_spreadsheet_saved_by_a_spreadsheet_program_loads_with_indexed_cells_comments_and_numbers()
    {
        // Drops the basic sheet loaded by the constructor, so that ids and languages come from the
        // file alone. On failure the logged errors are shown as the assertion's message.
        Loc.Reset();
        var xml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "strings.xml"));
        Assert.True(Loc.LoadLocalizationsFromText(xml, "strings.xml"), string.Join("\n", Errors));
        Assert.Equal("Play", Loc.GetString("play"));
        Assert.Equal("Level 3", Loc.FormatString(Loc.GetString("level_title"), 3));
        Assert.Equal("First\nSecond", Loc.GetString("two_lines"));
        // "ok" is an id in both worksheets but the first cell of a row only once ("hud" puts a note first), so it is
        // not suffixed: the later worksheet's row wins.
        Assert.Equal("Fine", Loc.GetString("ok"));
        Assert.Equal("!!ok_menu!!", Loc.GetString("ok_menu"));
        Assert.Equal("250", Loc.GetString("max_combo"));
        // The row exists but has no English text, so the look-up gives an empty string; the German
        // column read further down does have one.
        Assert.Equal("", Loc.GetString("404"));
        Assert.Equal("2 coins", Loc.FormatString("{0} {coins_word}", 2));
        Loc.CurrentLanguage = Language.RU;
        Assert.Equal("", Loc.GetString("level_title"));
        Assert.Equal("Первая\nВторая", Loc.GetString("two_lines"));
        Loc.CurrentLanguage = Language.DE;
        Assert.Equal("1.5", Loc.GetString("max_combo"));
        Assert.Equal("Nicht gefunden", Loc.GetString("404"));
        // Columns other than the id column are taken as languages, so even comment and notes
        // columns appear in this list.
        Assert.Equal(new[] { "en", "ru", "comment", "notes", "de" }, Loc.Languages);
    }

    [Fact]
    public void A_spreadsheet_with_a_note_column_first_counts_repeats_by_the_first_cell_keeps_blank_ids_and_reads_rich_text_whole()
    {
        Loc.Reset();
        var xml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "strings-note-first.xml"));
        Assert.True(Loc.LoadLocalizationsFromText(xml, "strings-note-first.xml"), string.Join("\n", Errors));

        // Formatted runs make up the whole text, spaces between them included; a note on a cell is not part of it.
        Assert.Equal("Play now", Loc.GetString("play"));
        // Repeats are counted on each row's first cell (the note here): "greet" is never a first cell, so it is not
        // suffixed and the later worksheet's row wins; "score" is a first cell twice, so both rows are suffixed.
        Assert.Equal("Hi", Loc.GetString("greet"));
        Assert.Equal("Score", Loc.GetString("score_menu"));
        Assert.Equal("Points", Loc.GetString("score_hud"));
        Assert.Equal("!!score!!", Loc.GetString("score"));
        // A row whose ID cell is blank is a string like any other, under the empty id.
        Assert.Equal("No id here", Loc.GetString(""));
        Assert.Equal(new[] { "note", "en", "ru" }, Loc.Languages);

        Loc.CurrentLanguage = Language.RU;
        Assert.Equal("Играть сейчас", Loc.GetString("play"));
        Assert.Equal("Очки", Loc.GetString("score_menu"));
        // The Russian cell holds a single space, which must come back untrimmed.
        Assert.Equal(" ", Loc.GetString(""));
    }

    /// <summary>
    /// Pairs each broken sheet with the place its error must name. Rows are counted from 1 with the
    /// header included, so the second "a" is in row 3. In the second menu sheet the row is shorter
    /// than the header and ends before the ID column; in the third it has a cell beyond the last
    /// heading. The replacement marks all cells, so loading already stops at the header row.
    /// </summary>
    public static TheoryData<string, string> BrokenSheets => new()
    {
        { "<Workbook><Worksheet", "line 1, column" },
        { Sheet(("menu", new[] { new[] { "ID", "EN" }, new[] { "a", "1" }, new[] { "a", "2" } })), "worksheet 'menu', row 3: Found duplicated string \"a_menu\" in \"menu\"!" },
        { Sheet(("menu", new[] { new[] { "EN", "ID" }, new[] { "only" } })), "worksheet 'menu', row 2: Couldn't find column 'ID' in worksheet 'menu'" },
        { Sheet(("menu", new[] { new[] { "ID", "EN" }, new[] { "a", "1", "extra" } })), "worksheet 'menu', row 2:" },
        // A cell placed far past the last column would pad its row for ever.
        { Sheet(("menu", new[] { new[] { "ID", "EN" }, new[] { "a", "1" } })).Replace("<Cell>", "<Cell ss:Index=\"2000000000\">"), "worksheet 'menu', row 1: a cell's ss:Index 2000000000 is past the last column" },
    };

    [Theory]
    [MemberData(nameof(BrokenSheets))]
    public void A_broken_spreadsheet_logs_one_error_with_the_place_and_ids_show_instead(string xml, string place)
    {
        Loc.Reset();
        // Removes what earlier steps logged, so that Assert.Single sees the errors of this load
        // only.
        LogSink.Clear();
        Assert.False(Loc.LoadLocalizationsFromText(xml, "content/localization.xml"));
        var error = Assert.Single(Errors);
        Assert.StartsWith("[Localization] content/localization.xml: ", error);
        Assert.Contains(place, error);
        // After a failed load the ids are shown without a warning for each look-up, as the one
        // error has already told the reason. With a loaded table a missing id does log a warning.
        Assert.Equal("!!play!!", Loc.GetString("Play"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_missing_resource_logs_one_error_naming_the_file()
    {
        Loc.Reset();
        LogSink.Clear();
        Loc.LoadLocalizationsFromResource("no-such-table");
        // The caller passes the bare name; the folder and the extension in the message are added
        // by the loader. The load logs this error and does not throw.
        Assert.Equal("[Localization] content/no-such-table.xml: file not found; string ids are shown instead of texts", Assert.Single(Errors));
    }

    [Fact]
    public void Text_localizator_keeps_the_id_and_follows_language_changes()
    {
        var root = new SceneObject("panel");
        var title = root.AddComponent<ScreenText>();
        title.Text = "Coins";
        var child = new SceneObject("label");
        child.Transform.SetParent(root.Transform, false);
        var label = child.AddComponent<ScreenText>();
        label.Text = "shared_a";
        // One localizator on the root serves both its own text and the one on the child. It takes
        // the text it finds as the id, so the texts must be set before its first frame.
        root.AddComponent<TextLocalizator>();
        Host.RunFrame();
        Assert.Equal("coins", title.Text);
        Assert.Equal("A", label.Text);
        // Texts change at once, without a frame. The id has to be remembered for this, because the
        // label now shows "A", which is not an id. The expected letter below is the Cyrillic one,
        // which only looks the same as the Latin A.
        Loc.CurrentLanguage = Language.RU;
        Assert.Equal("монеты", title.Text);
        Assert.Equal("А", label.Text);
    }

    /// <summary>
    /// The first variable that is set wins, in the order LC_ALL, LC_MESSAGES, LANG: in the second
    /// row uk comes ahead of the en_US in LANG. Only the part before the underscore counts, and
    /// "C", which names no language, gives "en".
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", null, null, "de")]
    [InlineData(null, "uk_UA.UTF-8", "en_US.UTF-8", "uk")]
    [InlineData(null, null, "C", "en")]
    public void System_language_comes_from_the_locale_variables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The variables are read through a function, so the test need not alter the real
        // environment. The dictionary has just these three keys, and asking for another would
        // throw.
        Assert.Equal(expected, Application.LanguageFromEnvironment(n => env[n]));
        Assert.Equal(expected == "uk" ? Language.UA : expected == "de" ? Language.DE : Language.EN, LanguageUtils.FromIsoCode(expected));
        // This call depends on the machine running the test, so only a non-empty answer can be
        // expected.
        Assert.False(string.IsNullOrEmpty(LanguageUtils.GetSystemLanguage()));
    }
}
