/*
 * Turns the process arguments into an exit status. Run hands the arguments to a subcommand when
 * the first one names it; otherwise Parse builds a LaunchOptions and RunGame plays the game.
 * RunGame first copies options into global settings and checks language, display and graphics,
 * then takes the data folder's lock and calls RunHeadless or RunWindow. Wrong arguments travel as
 * UsageException from Parse to Run, while failures during a game run are turned into messages and
 * statuses in RunGame.
 */
using System.Globalization;
using Platform;

namespace Jellyfall;

/// <summary>Parses the command line, runs a subcommand or chooses the host for a game run.</summary>
public static class CommandLine
{
    public const int ExitOk = 0;
    /// <summary>
    /// The run was accepted but failed on the way, for instance on a locked data folder, a missing
    /// native library or unreadable content.
    /// </summary>
    public const int ExitFailure = 1;
    /// <summary>
    /// The run never began: wrong arguments, an unusable --data-dir, an unknown language, or no
    /// display or OpenGL for the window.
    /// </summary>
    public const int ExitUsage = 2;

    public const string NoDisplayMessage = "No display found: run Jellyfall on a desktop, under xvfb-run, or with --headless.";

    /// <summary>Subcommands by name; none of them opens a window or looks for a display.</summary>
    private static readonly Dictionary<string, (string Usage, Func<string[], TextWriter, TextWriter, int> Run)> Subcommands = new(StringComparer.Ordinal)
    {
        ["level"] = (LevelSubcommands.LevelUsage, LevelSubcommands.Level),
        ["levels"] = (LevelSubcommands.LevelsUsage, LevelSubcommands.Levels),
        ["difficulty"] = (DifficultyCommand.Usage, DifficultyCommand.Run),
        ["export-sounds"] = ("export-sounds DIR  write every game sound as a WAV file into DIR", SoundExport.Run),
        ["icon"] = (IconCommand.Usage, IconCommand.Run),
    };

    /// <summary>
    /// Built anew on each read, with scene names and command lines taken from their tables. The
    /// options are listed by hand, so a new case in Parse needs its line here too.
    /// </summary>
    public static string Usage => $"""
        Jellyfall: hold to smash through the tower.

        usage: jellyfall [options]
               jellyfall <command> [arguments]

        options:
          --headless         run without a window (no display needed)
          --frames N         quit after N frames
          --screenshot FILE  write a PNG of the last frame before quitting (window only)
          --draw-list FILE   write every draw call of the last frame, with its meshes, textures and shaders (window only)
          --data-dir DIR     keep saves, settings and the cache in DIR
          --scene NAME       start in a scene ({string.Join(", ", GameBoot.SceneNames)})
          --consent accept|decline  start as if consent had been decided in an earlier run
          --consent-dialog game|sdk  ask for consent with the game's pop-up (default) or the ad service's own dialog
          --cross-promo-url URL     fetch the cross-promotion catalogue from URL
          --offline          start without a network
          --remote-config URL       fetch remote configuration from URL
          --play             start the current level at once
          --autoplay         let the bot play (with --play, or with --levels)
          --bot-reaction S   the bot's presses and releases take effect S seconds after it decides them (default 0)
          --bot-jitter S     a normal timing error with this standard deviation on each of them (default 0)
          --bot-seed N       seed of that timing error (default 1)
          --bot-continue     the bot takes the second chance of a lost level (a rewarded video), once per attempt
          --open SCREEN      open the skins shop (shop) or the achievements (achievements) over the main menu
          --levels N         play N levels one after another, one report line each
          --start-level L    begin at level L instead of the saved level
          --memory-every N   with --levels: report managed memory and pool sizes every N levels (default 100)
          --fps N            cap the window at N frames per second; 0 runs uncapped
          --window WxH       open the window at this size, e.g. 1080x1920
          --fullscreen       open full screen (F11 or Alt+Enter switches; the choice is remembered)
          --frame-time S     advance the game by exactly S seconds each window frame (reproducible screenshots)
          --exit-on-menu     log the time from start to the main menu and of each start-up stage, then quit
          --frame-stats      at exit, print the frame-time percentiles and the bytes allocated per frame of play
          --lang CODE        show the texts in this language (en, es, ru, ua, fr, de, ch, kr)
          --help             show this text
        {(Subcommands.Count == 0 ? "" : "\ncommands:\n" + string.Join("\n", Subcommands.Values.Select(s => "  " + s.Usage)))}
        """;

    /// <summary>
    /// Returns the exit status and writes to the two writers it is given. Only the first argument
    /// can name a command, and the match is case-sensitive; a command receives the arguments after
    /// its own name.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        StartupTimeline.Mark("main");
        if (args.Length > 0 && Subcommands.TryGetValue(args[0], out var command))
            return command.Run(args[1..], output, errors);
        // Test modes, left out of the help text.
        if (args.Length > 0 && args[0] == "save-loop") return SaveLoopCommand.Run(args[1..], output, errors);
        // The worker mode also reads standard input, which is why it is called here and not
        // through the Subcommands table, whose signature has no reader.
        if (args.Length > 0 && args[0] == DifficultyCommand.WorkerCommand) return DifficultyCommand.RunWorkerProcess(args[1..], Console.In, output, errors);

        LaunchOptions options;
        try
        {
            // Null means help was asked for, which is a success and goes to output; a mistake
            // arrives as an exception and goes to errors with ExitUsage.
            var parsed = Parse(args);
            if (parsed == null)
            {
                output.WriteLine(Usage);
                return ExitOk;
            }
            options = parsed;
        }
        catch (UsageException e)
        {
            errors.WriteLine("jellyfall: " + e.Message);
            errors.WriteLine("Try 'jellyfall --help'.");
            return ExitUsage;
        }
        // The report writer is added here because Parse sees only the arguments.
        return RunGame(options with { Report = output }, errors);
    }

    /// <summary>Reads the options of a game run; null when help was asked for.</summary>
    /// <exception cref="UsageException">An option is unknown or its value is missing or wrong.</exception>
    public static LaunchOptions? Parse(IReadOnlyList<string> args)
    {
        // Each option replaces the record with a changed copy, so when an option is repeated the
        // last one wins.
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument as the current option's value and moves i past it, so the
            // loop does not read it as an option. For '--frames --headless' it reports that
            // --frames needs a value. A single dash is let through: '-5' counts as a value, and
            // the option's own check decides on it.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                // Returns at once, so arguments after --help are not checked, but a mistake before
                // it is still reported.
                case "--help" or "-h": return null;
                case "--headless": options = options with { Headless = true }; break;
                case "--frames":
                    var text = Value();
                    // NumberStyles.None admits digits only, so '-5', '+5', ' 5' and '1,000' fail,
                    // and so does a number too large for an int. Zero parses and needs the
                    // separate test.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new UsageException($"--frames takes a positive whole number, not '{text}'");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot": options = options with { Screenshot = PathValue(arg, Value(), "a file name") }; break;
                case "--draw-list": options = options with { DrawList = PathValue(arg, Value(), "a file name") }; break;
                case "--data-dir": options = options with { DataDir = PathValue(arg, Value(), "a directory") }; break;
                case "--play": options = options with { Play = true }; break;
                case "--autoplay": options = options with { Autoplay = true }; break;
                case "--bot-reaction": options = options with { BotReaction = Seconds(arg, Value()) }; break;
                case "--bot-jitter": options = options with { BotJitter = Seconds(arg, Value()) }; break;
                case "--bot-seed":
                    var seedText = Value();
                    // Zero is a valid seed, so unlike PositiveInt this has no lower test; the
                    // number style already refuses a minus sign.
                    if (!int.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--bot-seed takes a whole number from 0, not '{seedText}'");
                    options = options with { BotSeed = seed };
                    break;
                case "--bot-continue": options = options with { BotContinue = true }; break;
                case "--open":
                    var open = Value();
                    if (open is not (OpenOnMenu.Shop or OpenOnMenu.Achievements)) throw new UsageException($"--open takes shop or achievements, not '{open}'");
                    options = options with { Open = open };
                    break;
                case "--levels": options = options with { Levels = PositiveInt(arg, Value()) }; break;
                case "--start-level":
                    var levelText = Value();
                    // TryParse comes first because IsPlayable needs the parsed number; text that
                    // is no number and a level out of range give the same message.
                    if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out var level) || !LevelNumbers.IsPlayable(level))
                        throw new UsageException($"--start-level takes a level from {LevelNumbers.Lowest} to {LevelNumbers.Highest}, not '{levelText}'");
                    options = options with { StartLevel = level };
                    break;
                case "--exit-on-menu": options = options with { ExitOnMenu = true }; break;
                case "--fullscreen": options = options with { FullScreen = true }; break;
                case "--frame-stats": options = options with { FrameStats = true }; break;
                case "--memory-every": options = options with { MemoryEvery = PositiveInt(arg, Value()) }; break;
                case "--fps":
                    var fpsText = Value();
                    // Only the upper bound is tested, as a sign cannot parse. Zero passes and
                    // stands for an uncapped window.
                    if (!int.TryParse(fpsText, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > 1000)
                        throw new UsageException($"--fps takes a whole number from 0 (uncapped) to 1000, not '{fpsText}'");
                    options = options with { Fps = fps };
                    break;
                case "--frame-time":
                    // The value is read with a decimal point whatever the system's culture, so
                    // 0.02 works everywhere. The test is written as !(frameTime > 0) because that
                    // is also true for NaN, which the Float style can parse and which frameTime <=
                    // 0 would let through.
                    var frameText = Value();
                    // A frame counts at most Time.MaximumDeltaTime: a longer one would not be what it says.
                    if (!float.TryParse(frameText, NumberStyles.Float, CultureInfo.InvariantCulture, out var frameTime) || !(frameTime > 0f) || frameTime > Time.MaximumDeltaTime)
                        throw new UsageException($"--frame-time takes seconds above 0 and up to {Time.MaximumDeltaTime.ToString(CultureInfo.InvariantCulture)} (the longest frame the game counts), not '{frameText}'");
                    options = options with { FrameTime = frameTime };
                    break;
                case "--window":
                    var sizeText = Value();
                    // The separator is a lower-case x: '1080x1920' gives two parts, while
                    // '1080X1920' gives one and '1x2x3' three, and both are refused.
                    var parts = sizeText.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wh) || ww is < 64 or > 8192 || wh is < 64 or > 8192)
                        throw new UsageException($"--window takes WIDTHxHEIGHT from 64 to 8192 each, such as 540x960, not '{sizeText}'");
                    options = options with { WindowSize = (ww, wh) };
                    break;
                case "--lang":
                    var lang = Value();
                    // Checks the form only, 2 to 5 ASCII letters. Whether the game has the
                    // language is tested in RunGame, since that means loading the text table.
                    if (lang.Length is < 2 or > 5 || !lang.All(char.IsAsciiLetter)) throw new UsageException($"--lang takes a language code such as en, ru or kr, not '{lang}'");
                    options = options with { Language = lang };
                    break;
                case "--scene":
                    var scene = Value();
                    if (!GameBoot.SceneNames.Contains(scene)) throw new UsageException($"unknown scene '{scene}' (known: {string.Join(", ", GameBoot.SceneNames)})");
                    options = options with { Scene = scene };
                    break;
                case "--consent":
                    var consent = Value();
                    // The throw sits inside the switch expression, so an unknown word leaves Parse
                    // before options is replaced.
                    options = options with
                    {
                        Consent = consent switch
                        {
                            "accept" => Platform.Services.ConsentPreset.Accept,
                            "decline" => Platform.Services.ConsentPreset.Decline,
                            _ => throw new UsageException($"--consent takes accept or decline, not '{consent}'"),
                        },
                    };
                    break;
                case "--consent-dialog":
                    var dialog = Value();
                    options = options with
                    {
                        MediationConsentDialog = dialog switch
                        {
                            "game" => false,
                            "sdk" => true,
                            _ => throw new UsageException($"--consent-dialog takes game or sdk, not '{dialog}'"),
                        },
                    };
                    break;
                case "--cross-promo-url": options = options with { CrossPromoUrl = WebAddress(arg, Value()) }; break;
                case "--offline": options = options with { Offline = true }; break;
                case "--remote-config": options = options with { RemoteConfigUrl = WebAddress(arg, Value()) }; break;
                default:
                    // Picks the message that helps most. In '--headless level' the word is a known
                    // command in the wrong place; 'foo' has no dash and is called an unknown
                    // command; '--foo' is an unknown option.
                    throw new UsageException(Subcommands.ContainsKey(arg)
                        ? $"the command '{arg}' comes first, before any option: jellyfall {arg} ..."
                        : Subcommands.Count > 0 && !arg.StartsWith('-')
                            ? $"unknown command '{arg}'"
                            : $"unknown option '{arg}'");
            }
        }
        // Tested after the loop so that the order of the two options does not matter.
        if (options.Headless && options.Screenshot != null)
            throw new UsageException("--screenshot needs the window; leave out --headless");
        if (options.Headless && options.DrawList != null)
            throw new UsageException("--draw-list needs the window; leave out --headless");
        return options;
    }

    /// <summary>
    /// Refuses blank text and text with a NUL character, which cannot be part of a path. Whether
    /// the path exists or can be written is not looked at here.
    /// </summary>
    private static string PathValue(string option, string text, string what) =>
        string.IsNullOrWhiteSpace(text) || text.IndexOf('\0') >= 0 ? throw new UsageException($"{option} takes {what}, not '{text}'") : text;

    /// <summary>
    /// Leaves the decision to IsFetchable and passes the address on unchanged; the reason it gives
    /// back is dropped in favour of one message that names the option.
    /// </summary>
    private static string WebAddress(string option, string url) =>
        Platform.Services.WebRequest.IsFetchable(url, out _) ? url : throw new UsageException($"{option} takes an http or https address, not '{url}'");
    /// <summary>Seconds of the bot's timing: from 0 to 2.</summary>
    internal static float Seconds(string option, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && s <= 2f
            ? s
            : throw new UsageException($"{option} takes seconds from 0 to 2, not '{text}'");

    /// <summary>
    /// Digits only, above zero and within an int: '0', '-3' and '3000000000' all end in the same
    /// message.
    /// </summary>
    private static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new UsageException($"{option} takes a positive whole number, not '{text}'");

    /// <summary>The table's languages when <paramref name="code"/> is not among them; null when it is, or when the table
    /// cannot be read (the game then reports the table itself and shows the ids).</summary>
    private static string? UnknownLanguage(string code)
    {
        // Loads the table just for this question. The names are copied to an array before Reset,
        // which clears the loaded state again so that the check leaves none behind for the game's
        // own start.
        Framework.Localization.Localization.LoadLocalizationsFromResource("localization");
        var languages = Framework.Localization.Localization.Languages.Select(l => l.ToLowerInvariant()).ToArray();
        Framework.Localization.Localization.Reset();
        // Both sides are lower-cased, so 'EN' matches 'en'. An empty list means the table could
        // not be read, and then no code is refused.
        return languages.Length == 0 || languages.Contains(code.ToLowerInvariant()) ? null : string.Join(", ", languages);
    }

    /// <summary>
    /// Runs one game from checked options and returns the exit status. The steps are ordered:
    /// settings first, then the checks that can refuse the run with ExitUsage, and only then the
    /// signal handler, the folder lock and the host.
    /// </summary>
    private static int RunGame(LaunchOptions options, TextWriter errors)
    {
        // These are static settings, filled before either host starts the game.
        Platform.Services.ServiceOptions.Consent = options.Consent;
        Platform.Services.ServiceOptions.MediationConsentDialog = options.MediationConsentDialog;
        Platform.Services.ServiceOptions.CrossPromoUrl = options.CrossPromoUrl;
        Platform.Services.ServiceOptions.Offline = options.Offline;
        Platform.Services.ServiceOptions.RemoteConfigUrl = options.RemoteConfigUrl;
        if (options.DataDir != null)
        {
            // Has to come before PersistentDataPath is read for the lock below, or the lock would
            // be taken on another folder. A bad folder is the user's argument, so it ends with
            // ExitUsage.
            try { Storage.UseDataDirectory(options.DataDir); }
            catch (DataFolderException e)
            {
                errors.WriteLine($"jellyfall: --data-dir takes a folder that can be made and written, not '{options.DataDir}': {e.Problem}");
                return ExitUsage;
            }
        }
        // UnknownLanguage returns the list of languages only when the code is missing from it, so
        // a non-null result is both the failure and the text for the message.
        if (options.Language is { } language && UnknownLanguage(language) is { } known)
        {
            errors.WriteLine($"jellyfall: --lang takes one of {known}, not '{language}'");
            errors.WriteLine("Try 'jellyfall --help'.");
            return ExitUsage;
        }
        // Headless runs skip this check and the next one, so they work on a machine with no
        // screen.
        if (!options.Headless && WindowHost.DisplayProblem() != null)
        {
            errors.WriteLine(NoDisplayMessage);
            return ExitUsage;
        }
        // Asked only once a display was found; the pattern keeps the problem's text for the
        // message.
        if (!options.Headless && WindowHost.GraphicsProblem() is { } graphics)
        {
            errors.WriteLine($"jellyfall: the window needs OpenGL, and {graphics}.");
            errors.WriteLine(NoDisplayMessage);
            return ExitUsage;
        }
        // A signal ends the run as closing the window does: saved once, then the signal's status.
        using var signals = QuitSignals.Listen();
        // Switched on before the host exists, so that the first frames are counted; the finally
        // block below switches it off again.
        if (options.FrameStats) FrameStats.Enable();
        try
        {
            // A second game on the same folder would save its progress over the first one's.
            using var folderLock = DataFolderLock.Take(Storage.PersistentDataPath);
            // Both calls return only when the game has ended, and the folder lock is held until
            // the try block is left.
            if (options.Headless) RunHeadless(options, signals);
            else RunWindow(options, signals);
            // Reached only when the run ended without an exception, so a failed run prints no
            // statistics.
            if (options.FrameStats) (options.Report ?? Console.Out).WriteLine(FrameStats.Report());
            // A run ended by a signal returns that signal's status; ExitCode is null otherwise and
            // the status is 0.
            return signals.ExitCode ?? ExitOk;
        }
        catch (DataFolderException e)
        {
            // Here the folder failed at the lock or during the run, not as an argument, so the
            // status is ExitFailure and the message points to --data-dir as a way out.
            errors.WriteLine($"jellyfall: {e.Message} (--data-dir DIR keeps saves, settings and the cache in DIR instead)");
            return ExitFailure;
        }
        catch (DllNotFoundException e)
        {
            // The runtime's message goes on for lines about every place it looked; its first sentence says what.
            var what = e.Message.Split(new[] { ". ", "\n" }, 2, StringSplitOptions.None)[0].TrimEnd('.');
            errors.WriteLine($"jellyfall: a native library the game needs could not be loaded: {what} (a player build carries it beside the executable)");
            return ExitFailure;
        }
        catch (Exception e) when (e is ArgumentException or ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Only the kinds named in the filter become a one-line message; another exception
            // passes on to Run's caller with its stack trace intact.
            errors.WriteLine("jellyfall: " + e.Message);
            return ExitFailure;
        }
        finally
        {
            // The statistics are global state, so they are cleared on the failing paths too.
            if (options.FrameStats) FrameStats.Reset();
        }
    }

    private static void RunHeadless(LaunchOptions options, QuitSignals signals)
    {
        // Nothing is drawn from a headless run: it is played for its outcome and its report.
        using var host = new HeadlessHost { VisualsOff = true };
        // The host is created first, so it is in place when the game starts.
        GameBoot.Start(options);
        signals.ApplyPending();
        // With --frames the count sets the length of the run. Without it the loop goes on until
        // something asks to quit, and since the test comes first, a quit requested before the loop
        // means that no frame runs.
        if (options.Frames is { } frames) host.RunFrames(frames);
        else while (!Application.QuitRequested) host.RunFrame();
        if (options.ExitOnMenu) Log.Info(StartupTimeline.Report());
        Log.Info($"[Jellyfall] ran {host.FramesRun} frames headless, {Time.FrameElapsed.ToString("0.00", CultureInfo.InvariantCulture)} s of game time");
    }

    /// <summary>
    /// Shrinks a stored window size to the desktop, keeping its proportions, and never enlarges it.
    /// A null size stays null, and a size is returned unchanged when the desktop is unknown or it
    /// already fits.
    /// </summary>
    internal static (int Width, int Height)? FitWithin((int Width, int Height)? size, (int Width, int Height)? desktop)
    {
        if (size is not { } s || desktop is not { } d || (s.Width <= d.Width && s.Height <= d.Height)) return size;
        // The smaller ratio makes both sides fit: 2000x4000 on a 1920x1000 desktop gives 0.96 and
        // 0.25, so the scale is 0.25 and the window 500x1000. The cast to double avoids integer
        // division.
        var scale = Math.Min((double)d.Width / s.Width, (double)d.Height / s.Height);
        // Truncating cannot push a side past the desktop; the minimum of 1 keeps a very thin shape
        // from ending with a side of 0.
        return (Math.Max(1, (int)(s.Width * scale)), Math.Max(1, (int)(s.Height * scale)));
    }

    /// <summary>
    /// Chooses the window's size and mode, then hands the game to a WindowHost. The stored settings
    /// are read after the data directory is set, as they belong to that folder.
    /// </summary>
    private static void RunWindow(LaunchOptions options, QuitSignals signals)
    {
        // The window opens at the size it had when it was last closed.
        Storage.UseDataDirectory(options.DataDir);
        // A size asked for on the command line is taken as it is; a stored one (edited, or from a larger monitor) is
        // brought within the desktop, keeping its shape.
        var size = options.WindowSize ?? FitWithin(WindowSettings.Stored(), WindowHost.DesktopSize());
        // A size asked for on the command line means a window, unless full screen is asked for too.
        var fullScreen = options.FullScreen || (options.WindowSize == null && WindowSettings.StoredFullScreen());
        StartupTimeline.Mark("options read");
        var window = new WindowOptions { FixedFrameSeconds = options.FrameTime, FullScreen = fullScreen, Icon = ImageData.Load(Path.Combine(Assets.ContentRoot, GameIcon.ContentFile)) };
        // Size is null when none was asked for and none is stored; WindowOptions then keeps its
        // own width and height.
        if (size is { } s) window = window with { Width = s.Width, Height = s.Height };
        using var host = new WindowHost(window);
        // Only the window path sets this; RunHeadless leaves it as it is. It follows the reading
        // of the stored size and mode above.
        WindowSettings.Enabled = true;
        Application.FrameRateOverride = options.Fps;
        // The game is started from a callback that the host runs, not before Run as in the
        // headless path. The other arguments pass on the frame limit, the two files to write and
        // the content to preload.
        host.Run(() =>
        {
            GameBoot.Start(options);
            signals.ApplyPending();
        }, options.Frames, options.Screenshot, GameBoot.PreloadContent, options.DrawList);
        // Logged after Run has returned, so the report includes the stages marked while the window
        // was open.
        if (options.ExitOnMenu) Log.Info(StartupTimeline.Report());
    }
}

/// <summary>The command line is wrong; the message says how.</summary>
public sealed class UsageException : Exception
{
    /// <summary>
    /// Run prints the message after 'jellyfall: ', so it is worded to follow that prefix and
    /// carries no full stop, as in 'jellyfall: --frames needs a value'.
    /// </summary>
    public UsageException(string message) : base(message) { }
}
