/*
 * Runs damaged remote configuration, cross-promotion catalogues and cache addresses through the
 * services that consume them. Each test combines hand-written inputs with mutations of a valid
 * one, runs every input as a case of its own and asserts at the end that Runner recorded no
 * faults. The configuration test looks at the values handed out, the catalogue test at the parsed
 * entries and picks, and the address test at where files land. The last two share CacheStrays,
 * which searches the data folder for files outside the cache.
 */
using System.Text;
using KestruneSDK;
using Platform;
using Platform.Services;

namespace Game.Tests.Fuzz;

/// <summary>Hostile remote configuration, cross-promotion catalogues and cache addresses.</summary>
public sealed class FuzzServicesTests : FuzzTest
{
    private const int RemoteCases = 400;
    private const int CatalogueCases = 400;
    private const int AddressCases = 400;

    /// <summary>
    /// Loads each text as the remote configuration and asks for the two speeds through the
    /// analytics object, as float, int and string.
    /// </summary>
    [Fact]
    public void Mutated_remote_configuration_is_ready_and_every_look_up_answers_a_usable_value()
    {
        var valid = File.ReadAllBytes(Path.Combine(ContentDir, RemoteConfig.ContentFile));
        var mutator = new Mutator(3_131, nestOpen: "[");
        // Number forms that random mutation is unlikely to hit: 1e39 is valid JSON but lies beyond
        // the largest float, about 3.4e38.
        var texts = new List<(string Text, string What)>
        {
            ("{\"playerSpeed\": \"NaN\", \"platfrmSpeed\": \"-Infinity\"}", "named non-numbers"),
            ("{\"playerSpeed\": 1e39, \"platfrmSpeed\": \"1e39\"}", "past the float range"),
            ("{\"playerSpeed\": 1, \"playerSpeed\": 2}", "a key twice"),
        };
        for (var i = 0; i < RemoteCases; i++)
        {
            var (bytes, what) = mutator.Mutate(valid);
            // Decoding turns invalid UTF-8 into replacement characters, so broken bytes reach the
            // parser as odd text and not as a decoding exception.
            texts.Add((Encoding.UTF8.GetString(bytes), "#" + i + " " + what));
        }
        foreach (var (text, what) in texts)
        {
            float player = 0, platform = 0;
            Runner.Run($"remote {what}", () =>
            {
                RemoteConfig.LoadText(text, "fuzz");
                var analytics = new KestruneAnalytics();
                analytics.SetRemoteConfigReady(BackendRemoteConfig.Instance);
                player = analytics.GetRemoteFloatValue("playerSpeed", 0.55f);
                platform = analytics.GetRemoteFloatValue("platfrmSpeed", 0.9f);
                // The int and string answers are not compared with anything; these calls only have
                // to return without an exception.
                analytics.GetRemoteIntValue("playerSpeed", 3);
                analytics.GetRemoteStringValue("platfrmSpeed", "x");
            }, check: () =>
            {
                if (!RemoteConfig.IsReady) return "the configuration never became ready";
                // Any finite speed is accepted, whether it came from the text or is the default
                // given to the look-up.
                return float.IsFinite(player) && float.IsFinite(platform) ? null : $"speeds {player} and {platform}";
            });
        }
        Runner.AssertNoFaults();
    }

    /// <summary>
    /// Applies each catalogue to one shared KestruneCrossPromo, so an input also meets whatever
    /// state the ones before it left.
    /// </summary>
    [Fact]
    public void Mutated_catalogues_parse_or_log_a_parser_error_and_picks_stay_in_range()
    {
        var valid = File.ReadAllBytes(Path.Combine(ContentDir, "served", "cross-promo", "catalogue.json"));
        var mutator = new Mutator(8_088, nestOpen: "[");
        // The fixed seed makes the picks repeat from run to run, so a pick out of range can be
        // reproduced.
        var promo = new KestruneCrossPromo { Random = new Random(1) };
        var texts = new List<(string Text, string What)>
        {
            ("[{\"id\":\"a\",\"w\":2147483647,\"landscape\":\"x\"},{\"id\":\"b\",\"w\":2147483647,\"landscape\":\"y\"}]", "weights past an int in sum"),
            ("[{\"id\":null,\"name\":null,\"landscape\":null,\"portrait\":\"http://h/p.png\",\"video\":null}]", "null members"),
        };
        for (var i = 0; i < CatalogueCases; i++)
        {
            var (bytes, what) = mutator.Mutate(valid);
            texts.Add((Encoding.UTF8.GetString(bytes), "#" + i + " " + what));
        }
        foreach (var (text, what) in texts)
        {
            LogSink.Clear();
            var parsed = false;
            var picks = new List<int>();
            List<GameAdEntry> items = new();
            Runner.Run($"catalogue {what}", () =>
            {
                parsed = promo.ApplyCatalogue(text, out items);
                // A refused catalogue ends the action here, and the check then asks only for the
                // logged parser error.
                if (!parsed) return;
                for (var k = 0; k < 10; k++) picks.Add(promo.GetWeightedRandom());
                promo.GetRandomAd(false);
                promo.GetRandomAd(true);
                // Every address of every entry is written to the cache, so a hostile address in
                // the catalogue shows up as a stray file in the check.
                foreach (var item in items)
                    foreach (var address in new[] { item.landscape, item.portrait, item.video, item.staticImg })
                        CacheManager.WriteFile(address, new byte[] { 1, 2, 3 });
            }, check: () =>
            {
                if (!parsed)
                    return Logged(LogLevel.Error).Any(m => m.StartsWith("[KestruneCrossPromo] Parser error: ", StringComparison.Ordinal)) ? null : "refused without the parser error";
                // GetRandomAd reports its failure in the log, so the run sees no exception and the
                // messages have to be searched.
                if (Logged(LogLevel.Info).Concat(Logged(LogLevel.Warning)).Any(m => m.Contains("GetRandomAd exception", StringComparison.Ordinal)))
                    return "picking an entry failed: " + Logged(LogLevel.Info).Concat(Logged(LogLevel.Warning)).First(m => m.Contains("GetRandomAd exception", StringComparison.Ordinal));
                // With no entries only a negative pick is a fault, as there is no upper bound to
                // hold it to.
                if (picks.Any(p => p < 0 || (items.Count > 0 && p >= items.Count))) return "a pick out of range: " + string.Join(",", picks);
                if (items.Any(e => e.id == null || e.name == null || e.landscape == null || e.portrait == null || e.video == null || e.staticImg == null))
                    return "an entry with a null text";
                if (items.Any(e => !e.url.StartsWith("market://details?id=", StringComparison.Ordinal))) return "a store link that is not a store page";
                return CacheStrays();
            });
        }
        Runner.AssertNoFaults();
    }

    /// <summary>
    /// Mixes paths that climb with plain, encoded or backslashed dots, other schemes, missing hosts
    /// or paths, broken escapes and very long names with a few ordinary addresses. They also serve
    /// as the seeds for mutation.
    /// </summary>
    private static readonly string[] HostileAddresses =
    {
        "http://h/../../outside.bin", "http://h/%2e%2e/%2e%2e/outside.bin", "http://h/a/..%2f..%2foutside.bin", "http://h/a%2fb",
        "http://h/a%5c..%5c..%5coutside.bin", "http://h/a\\..\\..\\outside.bin", "file:///etc/passwd", "ftp://h/x", "http://../x",
        "http://h/", "http://h", "http://h/%00x", "http://h/.", "http://h/./x", "http:///x", "//h/x", "/etc/passwd", "",
        "http://h/" + new string('a', 5000), "http://h/" + string.Concat(Enumerable.Repeat("d/", 3000)) + "x", "http://[::1]/x",
        "http://h:99999/x", "http://h/~/x", "http://h/%", "http://h/%zz", "http://h/ /x", "http://h/x?../../y", "http://h/x#/../../y",
        "https://h/a/b.mp4", "HTTP://H/A/B.MP4", "http://h/con/aux.mp4", "http://h/\u00e9t\u00e9/v.mp4", "javascript:alert(1)",
    };

    [Fact]
    public void Hostile_cache_addresses_are_stored_under_the_cache_folder_or_rejected()
    {
        var mutator = new Mutator(6_006, nestOpen: "/");
        var addresses = new List<(string Address, string What)>();
        foreach (var a in HostileAddresses) addresses.Add((a, "as written"));
        // Runs until 400 mutated addresses have joined the written ones, going round the seeds by
        // i modulo their number.
        for (var i = 0; addresses.Count < HostileAddresses.Length + AddressCases; i++)
        {
            var seed = HostileAddresses[i % HostileAddresses.Length];
            // Seeds are cut to 200 characters before mutation, so the 5000-letter address is tried
            // at full length only as written.
            var (bytes, what) = mutator.Mutate(Encoding.UTF8.GetBytes(seed.Length > 200 ? seed[..200] : seed));
            addresses.Add((Encoding.UTF8.GetString(bytes), what));
        }
        foreach (var (address, what) in addresses)
        {
            string? relative = null;
            byte[]? read = null;
            Runner.Run($"address '{Shorten(address)}' ({what})", () =>
            {
                // A null path means the address was rejected. The other cache calls are made all
                // the same, since they must cope with such an address too.
                relative = CacheManager.UrlToFilePath(address);
                CacheManager.WriteFile(address, new byte[] { 7 });
                var exists = CacheManager.IsFileExist(address);
                read = CacheManager.ReadFile(address);
                CacheManager.GetAllFilesFromCache();
                if (exists) CacheManager.DeleteFile(address);
            }, check: () =>
            {
                var stray = CacheStrays();
                if (stray != null) return stray;
                if (relative == null) return read == null ? null : "a rejected address read bytes";
                // GetFullPath folds any ".." away, and Combine returns a rooted second part by
                // itself, so both a climbing and an absolute path show their real target here.
                var full = Path.GetFullPath(Path.Combine(CacheManager.Path, relative));
                return full.StartsWith(Path.GetFullPath(CacheManager.Path), StringComparison.Ordinal) ? null : "maps outside the cache: " + full;
            });
        }
        Runner.AssertNoFaults();
    }

    /// <summary>A file in the data folder that is neither the game's own nor under the download cache.</summary>
    private string? CacheStrays()
    {
        // Any file below DataDir but outside the cache counts, data.bin and settings included, so
        // a test that uses this must not save the game's own files first.
        var cache = Path.GetFullPath(CacheManager.Path);
        foreach (var file in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories))
        {
            var full = Path.GetFullPath(file);
            if (full.StartsWith(cache, StringComparison.Ordinal)) continue;
            return "a file outside the download cache: " + full;
        }
        return null;
    }

    /// <summary>
    /// Keeps case names readable: an address over 80 characters is shown as its first 80 and three
    /// dots.
    /// </summary>
    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;
}
