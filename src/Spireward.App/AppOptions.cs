/*
 * Turns the command line into an immutable record of settings. Parse walks the arguments with a
 * single index, and each recognised option replaces the record with a copy that differs in that
 * option's settings, so a repeated option takes its last value. The private helpers share that
 * index by reference: they read the value after an option, check it and leave the index on it, so
 * the loop's own step reaches the next option. Rules that span several options are checked after
 * the loop, which keeps them independent of argument order. Bad input surfaces as a
 * FormatException whose message names the option or the unknown word.
 */
using System.Globalization;

namespace Spireward.App;

/// <summary>The command line of the game.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// The usage text spells this name out by hand, so a change here needs the same change there.
    /// </summary>
    public const string DefaultScene = "LoginScene";

    /// <summary>
    /// A plain raw string with nothing interpolated: the defaults and ranges in it repeat the
    /// property initialisers and the checks in Parse, and have to be kept in step with them by
    /// hand.
    /// </summary>
    public const string Usage = """
        Usage: Spireward.App [options]
          --scene NAME          scene to open (default: LoginScene, the game's front door)
          --width W --height H  window size in pixels (default: 540 x 960)
          --data DIR            folder for saved data (default: the user's data folder)
          --seed N              seed of the world's random numbers (default: from the clock)
          --server URL          use the game back-end at URL instead of the embedded one
          --platform URL        with --server: the platform service (store and ad network) that server trusts
          --run N               sign in and play chapter N (1 to 10) as soon as the menu is up
          --hero ID             the hero of --run: archer, ninja, wizard or spear (default: the menu's hero)
          --ad-fill RATE        share of advertisement requests the embedded ad network fills, 0 to 1 (default: 0.9)
          --ad-load-delay S     seconds an advertisement takes to load (default: 1.5)
          --ad-seconds S        seconds an advertisement runs before it pays (default: 5)
          --store-decline RATE  share of payments the embedded store declines, 0 to 1 (default: 0)
          --screenshot FILE     draw some frames, save the picture as PNG and exit
          --frames N            frames to draw before the screenshot (default: 1)
          --audio-out FILE      write the game's sound to FILE as a WAV file instead of playing it
          --replay FILE         play a recorded run (the data folder's replays/*.run) back in the window:
                                Space or P pauses, 1 and 4 (or Tab) set the speed
          --help                show this text and the scenes

        Exit codes: 0 closed normally, 1 the window or the back-end failed, 2 bad command line,
        3 another game is running on the data folder, 4 the data folder cannot be used.
        """;

    /// <summary>
    /// Parse takes any name here without checking that such a scene exists.
    /// </summary>
    public string Scene { get; init; } = DefaultScene;

    /// <summary>
    /// The 100 to 8192 range is enforced by the parser's Size helper, not here, so code that builds
    /// the record directly can set any number.
    /// </summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>True when the command line sets the window's size: the size the window was left at is then not used.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// An absolute path once parsed, or null when the option was not given.
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// Null means no seed was given, which keeps 0 and negative numbers usable as real seeds.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Null selects the embedded back-end. Otherwise it holds the address exactly as typed, after
    /// the check for http or https.
    /// </summary>
    public string? ServerUrl { get; init; }

    /// <summary>The platform service of a remote back-end (<see cref="ServerUrl"/>), or null.</summary>
    public string? PlatformUrl { get; init; }

    /// <summary>The chapter to play once signed in, or null to stay in <see cref="Scene"/>.</summary>
    public int? RunChapter { get; init; }

    /// <summary>The catalog id of the hero of <see cref="RunChapter"/>, or null for the menu's choice.</summary>
    public string? HeroId { get; init; }

    /// <summary>How the embedded platform service's ad network and store behave (the player's experience).</summary>
    public EmbeddedPlatformOptions Platform { get; init; } = new();

    /// <summary>True when an option of the embedded platform service was given.</summary>
    public bool PlatformOptionsGiven { get; init; }

    /// <summary>
    /// An absolute path, or null when no screenshot was asked for.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Parse keeps this at 1 or more, and accepts it without a screenshot path.
    /// </summary>
    public int Frames { get; init; } = 1;

    /// <summary>A WAV file that gets the mixed sound instead of the sound device, or null.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>
    /// Setting this does not stop the parsing, so a bad option elsewhere on the line still throws.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>A recorded run to play back in the window instead of the game, or null.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user on a bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        // The helpers advance i as well: for "--width 800 --seed 7", Size moves i from 0 to 1 and
        // this step moves it to 2, the next option name.
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            switch (name)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--scene":
                    options = options with { Scene = Value(args, ref i) };
                    break;
                case "--width":
                    // Either dimension alone marks the size as given, and the other keeps its
                    // default: "--width 800" yields 800 x 960.
                    options = options with { Width = Size(args, ref i), SizeGiven = true };
                    break;
                case "--height":
                    options = options with { Height = Size(args, ref i), SizeGiven = true };
                    break;
                case "--data":
                    // Resolved against the working directory now, so a later change of that
                    // directory cannot move the folder.
                    options = options with { DataFolder = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--seed":
                    options = options with { Seed = Integer(args, ref i) };
                    break;
                case "--server":
                    options = options with { ServerUrl = ServerAddress(args, ref i) };
                    break;
                case "--platform":
                    options = options with { PlatformUrl = ServerAddress(args, ref i) };
                    break;
                case "--run":
                    int chapter = Integer(args, ref i);
                    if (chapter is < 1 or > 10)
                    {
                        throw new FormatException("--run needs a chapter from 1 to 10.");
                    }

                    options = options with { RunChapter = chapter };
                    break;
                case "--hero":
                    options = options with { HeroId = Hero(args, ref i) };
                    break;
                case "--ad-fill":
                    double fill = Number(args, ref i);
                    // NaN would pass this test, since both comparisons are false for it; Number
                    // has already refused it.
                    if (fill is < 0 or > 1)
                    {
                        throw new FormatException("--ad-fill needs a share from 0 to 1.");
                    }

                    // The inner copy starts from the current Platform, so ad and store settings
                    // from earlier options survive. The flag is needed because a given value may
                    // equal the default.
                    options = options with { Platform = options.Platform with { AdFill = fill }, PlatformOptionsGiven = true };
                    break;
                case "--ad-load-delay":
                    options = options with { Platform = options.Platform with { AdLoadDelaySeconds = Seconds(args, ref i) }, PlatformOptionsGiven = true };
                    break;
                case "--ad-seconds":
                    options = options with { Platform = options.Platform with { AdSeconds = Seconds(args, ref i) }, PlatformOptionsGiven = true };
                    break;
                case "--store-decline":
                    double decline = Number(args, ref i);
                    if (decline is < 0 or > 1)
                    {
                        throw new FormatException("--store-decline needs a share from 0 to 1.");
                    }

                    options = options with { Platform = options.Platform with { StoreDecline = decline }, PlatformOptionsGiven = true };
                    break;
                case "--audio-out":
                    options = options with { AudioOutPath = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--replay":
                    options = options with { ReplayPath = Path.GetFullPath(Value(args, ref i)) };
                    break;
                case "--frames":
                    int frames = Integer(args, ref i);
                    if (frames < 1)
                    {
                        throw new FormatException("--frames needs a number of at least 1.");
                    }

                    options = options with { Frames = frames };
                    break;
                // A stray value ends up here too: in "--width 800 600" the 600 is read as an
                // option name.
                default:
                    throw new FormatException($"Unknown option '{name}'.");
            }
        }

        if (options.PlatformUrl is not null && options.ServerUrl is null)
        {
            throw new FormatException("--platform names the platform service of a remote back-end: give --server too.");
        }

        // Tests the flag and not the values, so even an option that repeats its default conflicts
        // with --platform.
        if (options.PlatformUrl is not null && options.PlatformOptionsGiven)
        {
            throw new FormatException("--ad-fill, --ad-load-delay, --ad-seconds and --store-decline set the embedded platform service; with --platform the remote service's own settings hold.");
        }

        return options;
    }

    /// <summary>
    /// Expects i on the option name and leaves it on the value. A following word that starts with
    /// two dashes counts as the next option, so the value is reported missing; a single dash is
    /// allowed, which lets "--seed -5" through.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"{name} needs a value.");
        }

        return args[++i];
    }

    private static int Integer(IReadOnlyList<string> args, ref int i)
    {
        // Taken before Value moves i, so that the error names the option and not its value.
        string name = args[i];
        string text = Value(args, ref i);
        // Invariant culture makes the result independent of the machine's locale. Fractions,
        // thousands separators and numbers beyond the int range all fail with the same message.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"{name} needs a whole number, not '{text}'.");
    }

    private static double Number(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string text = Value(args, ref i);
        // Accepts forms such as "0.5" and "5e-1" but not a decimal comma. The finite check is
        // needed because TryParse also succeeds for "NaN" and infinity.
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"{name} needs a number, not '{text}'.");
    }

    private static double Seconds(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        double value = Number(args, ref i);
        // Both ends are allowed, so 0 is a valid delay or duration.
        return value is >= 0 and <= 600 ? value : throw new FormatException($"{name} needs seconds from 0 to 600.");
    }

    /// <summary>The heroes of the catalog, by short name or catalog id.</summary>
    private static string Hero(IReadOnlyList<string> args, ref int i)
    {
        // Lower-casing makes the option case-insensitive: "Archer" becomes "archer" and then
        // "hero_archer". The error message shows the lower-cased text.
        string text = Value(args, ref i).ToLowerInvariant();
        string id = text.StartsWith("hero_", StringComparison.Ordinal) ? text : "hero_" + text;
        return id is "hero_archer" or "hero_ninja" or "hero_wizard" or "hero_spear"
            ? id
            : throw new FormatException($"--hero needs archer, ninja, wizard or spear, not '{text}'.");
    }

    private static int Size(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        int value = Integer(args, ref i);
        // Both limits are inclusive, and the same range serves width and height.
        return value is >= 100 and <= 8192 ? value : throw new FormatException($"{name} must be between 100 and 8192 pixels.");
    }

    private static string ServerAddress(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string text = Value(args, ref i);
        // The scheme test does real work: a host name and port typed without a scheme can parse as
        // an absolute URI whose scheme is the host name, and is refused here. Uri lower-cases the
        // scheme, so capitals in it pass.
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text
            : throw new FormatException($"{name} needs an http or https address, not '{text}'.");
    }
}
