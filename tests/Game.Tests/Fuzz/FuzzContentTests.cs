/*
 * Feeds damaged content to the asset loader and the localization reader, using a Mutator to
 * produce the bytes and a FuzzRunner to run the cases and collect faults until AssertNoFaults
 * reports them together. The files changed belong to the test's own copy of the content, which
 * lies under the folder the runner watches. A write by the test must therefore be followed by
 * Runner.Accept before the next case, or that case is blamed for it.
 */
using System.Text;
using Framework.Localization;
using Platform;

namespace Game.Tests.Fuzz;

/// <summary>Hostile content files and localization spreadsheets: each loads or fails with its documented, logged error.</summary>
public sealed class FuzzContentTests : FuzzTest
{
    private const int CasesPerContentFile = 12;
    private const int SpreadsheetCases = 250;

    [Fact]
    public void Every_mutated_content_file_loads_or_fails_with_a_content_error()
    {
        // Asset types are found among loaded assemblies; the game has loaded the services layer by the time it reads its settings.
        Assert.NotNull(Assets.ResolveType(typeof(KestruneSDK.KestruneSettings).FullName!));
        var names = Assets.List().Where(n => !n.StartsWith("served/", StringComparison.Ordinal) && n != "remote-config").ToArray();
        Assert.True(names.Length > 40, "the content folder was not found");
        // The fixed seed makes runs repeatable, but all files share one random sequence, so adding
        // or removing a file changes the mutations of those after it.
        var mutator = new Mutator(9_001, nestOpen: "[");
        foreach (var name in names)
        {
            var path = Assets.PathOf(name, ".json");
            var valid = File.ReadAllBytes(path);
            for (var i = 0; i < CasesPerContentFile; i++)
            {
                var (bytes, what) = mutator.Mutate(valid);
                File.WriteAllBytes(path, bytes);
                Runner.Accept();
                // Drops cached assets so that the load reads the mutated bytes.
                Assets.Clear();
                Runner.Run($"content/{name}.json #{i} ({what})", () => Assets.Load<DataAsset>(name),
                    expected: e => e is ContentException { Message.Length: > 0 });
                File.WriteAllBytes(path, valid);
                Runner.Accept();
            }
            // This load runs outside the runner, so a failure here ends the test at once instead
            // of being collected as a fault.
            Assets.Clear();
            Assets.Load<DataAsset>(name); // the restored file loads again
        }
        Runner.AssertNoFaults();
    }

    [Fact]
    public void Mutated_spreadsheets_load_or_log_one_error_and_look_ups_show_the_ids()
    {
        var path = Path.Combine(ContentDir, "localization.xml");
        var valid = File.ReadAllBytes(path);
        var mutator = new Mutator(4_242, nestOpen: "<a>");
        for (var i = 0; i < SpreadsheetCases; i++)
        {
            var (bytes, what) = mutator.Mutate(valid);
            RunSpreadsheetCase($"localization #{i} ({what})", path, bytes);
        }
        var text = Encoding.UTF8.GetString(valid);
        // Takes the first plain <Cell> after the id; the 20 characters skip the id itself, which
        // has 11. The 6 in WithIndex is the length of "<Cell>", the tag it replaces.
        var cell = text.IndexOf("<Cell>", text.IndexOf("tap_to_play", StringComparison.Ordinal) + 20, StringComparison.Ordinal);
        string WithIndex(string index) => text[..cell] + $"<Cell ss:Index=\"{index}\">" + text[(cell + 6)..];
        RunSpreadsheetCase("localization with a cell at column 2000000000", path, Encoding.UTF8.GetBytes(WithIndex("2000000000")));
        RunSpreadsheetCase("localization with a cell at column -5", path, Encoding.UTF8.GetBytes(WithIndex("-5")));
        // These 100,000 tags are left unclosed, so the document is malformed. The next case closes
        // every one, so the depth itself reaches the code that reads the cell's text. A stack
        // overflow in either could not be caught and would end the test process.
        var data = text.IndexOf("<Data", cell, StringComparison.Ordinal);
        RunSpreadsheetCase("localization nested 100000 deep in a cell", path,
            Encoding.UTF8.GetBytes(text[..data] + string.Concat(Enumerable.Repeat("<b>", 100_000)) + text[data..]));
        var inData = text.IndexOf('>', data) + 1;
        RunSpreadsheetCase("localization with 100000 well-formed levels inside a cell's text", path,
            Encoding.UTF8.GetBytes(text[..inData] + string.Concat(Enumerable.Repeat("<b>", 100_000)) + "deep" + string.Concat(Enumerable.Repeat("</b>", 100_000)) + text[inData..]));
        // No Accept is needed here, since no case follows to compare the files.
        File.WriteAllBytes(path, valid);
        Runner.AssertNoFaults();
    }

    /// <summary>
    /// The log is cleared after the reset, so the check sees just what the load and look-up wrote.
    /// The check runs after the case's thread has ended, which lets it read text, and is skipped if
    /// the case threw or timed out.
    /// </summary>
    private void RunSpreadsheetCase(string name, string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        Runner.Accept();
        Localization.Reset();
        LogSink.Clear();
        var text = "";
        Runner.Run(name, () =>
        {
            Localization.LoadLocalizationsFromResource("localization");
            text = Localization.GetString("tap_to_play");
        }, check: () =>
        {
            var errors = Logged(LogLevel.Error).ToArray();
            if (!Localization.IsLoaded)
            {
                if (errors.Length != 1 || !errors[0].StartsWith("[Localization] content/localization.xml", StringComparison.Ordinal))
                    return "a failed load logged " + errors.Length + " errors: " + string.Join(" | ", errors);
                return text == "!!tap_to_play!!" ? null : $"a failed load answered '{text}'";
            }
            // The text is not compared after a successful load, because a mutation may have
            // changed the cell and still left a readable file.
            return errors.Length == 0 ? null : "a load that succeeded logged an error: " + errors[0];
        });
    }
}
