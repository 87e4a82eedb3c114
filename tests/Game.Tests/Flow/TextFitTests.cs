/*
 * Checks text fitting from two sides. The first test spawns the templates it can find into the
 * running game, then puts each localized string into its widget in eight languages and collects
 * the ones that overflow. The two theories build a single Text on a fresh canvas and pin down how
 * it shrinks and when it wraps, which the first test relies on. AllTemplates and PathOf serve the
 * first test: one finds the widgets, the other says where a failing one sits.
 */
using System.Reflection;
using Framework.Localization;
using Platform;
using Platform.UI;

namespace Game.Tests.Flow;

/// <summary>
/// Every widget that shows a string of the table, with that string in every language, at the 540 × 960 window:
/// nothing runs past its box or breaks inside a word. Widgets and templates are found, not listed, so texts that
/// are added later are checked too.
/// </summary>
public sealed class TextFitTests : FlowScenario
{
    [Fact]
    public void EveryLocalizedTextFitsItsWidgetInEveryLanguage()
    {
        BootToMainMenu();
        // Picked by name because pop-ups have canvases too, and the pieces without one must land
        // under the game's.
        var canvas = SceneObject.FindObjectsOfType<Canvas>().First(c => c.SceneObject.Name == "Canvas");
        foreach (var template in AllTemplates())
        {
            var obj = SceneObject.Instantiate(template);
            // Pieces meant for a screen go under the game's canvas; pop-ups bring a canvas of their own.
            if (obj.GetComponent<Canvas>() == null) obj.Transform.SetParent(canvas.Transform, false);
        }
        // Lets the new objects start and be laid out before their sizes are used.
        Game.RunFrames(2);

        // Inactive texts are asked for as well, so hidden parts of a screen are measured along
        // with the visible ones.
        var texts = SceneObject.FindObjectsOfType<Text>(true).Where(t => t.LocalizationId != null).ToList();
        // Guards against an empty pass: if the search found next to nothing, the loops below would
        // report no problems.
        Assert.True(texts.Count > 20, $"only {texts.Count} localized texts were found");
        // Keeps the table's languages that match a Language value, since each code is converted
        // back to one in the loop below.
        var languages = Localization.Languages.Where(l => Enum.GetValues<Language>().Any(x => LanguageUtils.ToString(x) == l)).ToList();
        Assert.Equal(8, languages.Count);

        var problems = new List<string>();
        var saved = Localization.CurrentLanguage;
        try
        {
            foreach (var code in languages)
            {
                Localization.CurrentLanguage = LanguageUtils.FromString(code);
                // A widget can carry several ids separated by commas, for texts it shows at
                // different times; each is tried in the same box.
                foreach (var text in texts)
                    foreach (var id in text.LocalizationId!.Split(','))
                    {
                        var format = Localization.GetString(id);
                        // A string starting with '!!' is counted as missing from the table, like a
                        // blank one, and there is nothing to measure.
                        if (string.IsNullOrWhiteSpace(format) || format.StartsWith("!!", StringComparison.Ordinal))
                        {
                            problems.Add($"{code} '{id}' ({PathOf(text)}): no text in the table");
                            continue;
                        }
                        // Arguments are filled in before measuring, because a placeholder and the
                        // value put in its place differ in width.
                        text.Value = Localization.FormatString(format, text.LocalizationArguments ?? Array.Empty<object>());
                        if (text.Overflows)
                            problems.Add($"{code} '{id}' ({PathOf(text)}): \"{text.Value}\" at {text.DrawnFontSize:0.#} of {text.FontSize:0.#} does not fit {text.RectTransform.Size.X:0}×{text.RectTransform.Size.Y:0}");
                    }
            }
        }
        finally { Localization.CurrentLanguage = saved; }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Fine", 300f, 100f, false, 60f)]
    [InlineData("A much longer line of words", 300f, 100f, true, 60f)]
    [InlineData("Unbreakablewords", 450f, 200f, true, 60f)]
    public void AFittedTextShrinksUntilItFitsWithoutBreakingWords(string value, float width, float height, bool shrinks, float size)
    {
        var canvas = UiFactory.CreateCanvas();
        var text = UiFactory.CreateText("T", canvas.Transform, value, size, new System.Numerics.Vector2(width, height));
        text.Style = FontStyle.Bold;
        // Before fitting is switched on, the text is drawn at the size asked for, even where it
        // runs over its box.
        Assert.Equal(size, text.DrawnFontSize);
        // Read before FitToBox is set. The asserts then tie the two together: a text shrinks
        // exactly in the cases where it overflowed at full size.
        var overflowsUnfitted = text.Overflows;
        text.FitToBox = true;
        Assert.Equal(shrinks, text.DrawnFontSize < size);
        Assert.Equal(shrinks, overflowsUnfitted);
        Assert.False(text.Overflows);
        // A word is only broken when even the smallest size cannot hold it.
        text.Value = new string('W', 40);
        // Forty capital letters without a space cannot fit at any allowed size, so the text stops
        // at its lower limit and still reports an overflow.
        Assert.Equal(size * text.MinFontSizeRatio, text.DrawnFontSize, 0.01f);
        Assert.True(text.Overflows);
    }

    [Theory]
    [InlineData(0.8f, 2)]
    [InlineData(0.5f, 1)]
    public void A_fitted_text_keeps_to_one_line_only_while_that_costs_at_most_its_one_line_share_of_size(float oneLineRatio, int lines)
    {
        var canvas = UiFactory.CreateCanvas();
        var text = UiFactory.CreateText("T", canvas.Transform, "Privacy and advertising", 60f, new System.Numerics.Vector2(100f, 100f));
        // Measured at the full size of 60, so that the box below can be set to a fixed share of
        // the line's width whatever the font's metrics are.
        var wide = text.PreferredWidth;
        // One line would need 65 % of the size; two lines fit at full size.
        text.RectTransform.SizeDelta = new System.Numerics.Vector2(wide * 0.65f, 200f);
        text.FitToBox = true;
        // The lower limit lies below the 65 % needed, so it is the one-line share and not this
        // limit that decides between the two cases.
        text.MinFontSizeRatio = 0.5f;
        text.OneLineMinRatio = oneLineRatio;
        Assert.Equal(lines, text.LineCount);
        Assert.False(text.Overflows);
        // The box allows at most 0.65 of 60, which is 39; the lower bound of 38.4 leaves a little
        // slack for the search for the size.
        if (lines == 1) Assert.InRange(text.DrawnFontSize, 60f * 0.64f, 60f * 0.65f);
        else Assert.Equal(60f, text.DrawnFontSize);
    }

    /// <summary>Registered templates and the built-in ones that modules keep in static fields.</summary>
    private static IEnumerable<Template> AllTemplates()
    {
        var found = new List<Template>();
        foreach (var name in Templates.Names.ToList()) found.Add(Templates.Get(name));
        // Reads the static Template fields by reflection, private ones included. Types with open
        // generic parameters are skipped because their static fields cannot be read, and Contains
        // keeps a template that is also registered from being spawned twice.
        foreach (var assembly in new[] { typeof(FlowScene).Assembly, typeof(KestruneSDK.KestruneTemplates).Assembly, typeof(Template).Assembly })
            foreach (var type in assembly.GetTypes())
                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                    if (field.FieldType == typeof(Template) && !type.ContainsGenericParameters && field.GetValue(null) is Template t && !found.Contains(t))
                        found.Add(t);
        return found;
    }

    private static string PathOf(Text text)
    {
        var names = new List<string>();
        // Climbs from the widget to the root, so the names are collected in reverse and turned
        // round to read from the root down.
        for (var t = text.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
