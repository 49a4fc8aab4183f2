/*
 * Turns the command line into one options object or one error message. TryParse walks the
 * arguments once from left to right, lets the helpers below it validate each value, and gives up
 * after the first argument that leaves an error. Checks that need the whole command line come
 * after the loop: options that exclude each other, and files that would collide, which are
 * compared through FileIdentity. The helpers share the caller's error by reference and write it
 * with ??=, so the earliest message stands. Properties keep their defaults until an option
 * replaces them.
 */
using System.Globalization;

namespace LabFisika.Desktop;

/// <summary>The command line of the desktop program, parsed by hand so that errors read plainly.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The defaults and limits in this text are written by hand, so a change to a property's
    /// initial value or to a range in TryParse has to be repeated here. The indentation of the
    /// closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Usage: LabFisika [options]

          --scene NAME        scene to start in (default: loading)
          --data-dir DIR      folder of the preferences and the log
                              (default: $XDG_CONFIG_HOME/labfisika or ~/.config/labfisika;
                              on Windows %APPDATA%\LabFisika)
          --content DIR       content folder (default: the one next to the program)
          --window WxH        window size in pixels (default: 1280x720)
          --fullscreen        borderless full screen
          --culture NAME      culture for numbers shown and typed, e.g. id-ID
          --check             check every scene and prefab (with --scene: that scene and
                              its prefabs), print problems, open no window
          --frames N          exit after N frames
          --fixed-dt S        advance the clock S seconds every frame
          --play FILE         replay a JSON input script (docs/play-script.md)
          --screenshot FILE   save the last frame as PNG at exit
          --dump-state FILE   write the scene and preferences as JSON at exit
          --stats FILE        write frame-time statistics as JSON at exit
          --record FILE       write the real input of the run as a play script at exit
          --verbose           keep every-frame readings in the log too
          --ads OPTIONS       the simulated ads (README, "Ads"), e.g. fill=0.8,latency=0.5
          --version           print the program's version
          --help              show this text
        """;

    /// <summary>
    /// Null until --data-dir sets it or DataDir is first read; that read stores the default, so the
    /// lookup happens once.
    /// </summary>
    private string? _dataDir;
    /// <summary>
    /// Null means that --ads was not given, and Ads then answers with the default options.
    /// </summary>
    private LabFisika.Ads.AdOptions? _ads;

    public string Scene { get; private set; } = "loading";

    /// <summary>Whether --scene was given, rather than the default.</summary>
    public bool SceneGiven { get; private set; }

    /// <summary>The default is looked up when first asked for, off the path to the window.</summary>
    public string DataDir => _dataDir ??= DefaultDataDir();

    /// <summary>
    /// The default hangs on the program's own folder, whereas a folder given with --content is
    /// resolved against the current directory.
    /// </summary>
    public string ContentDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public int WindowWidth { get; private set; } = 1280;

    public int WindowHeight { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    /// <summary>
    /// Null leaves the choice to DesktopStart.ChooseCulture, which keeps the system's culture
    /// unless that one has no name.
    /// </summary>
    public CultureInfo? Culture { get; private set; }

    public bool Check { get; private set; }

    /// <summary>
    /// Null when not given, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Null when not given, otherwise above 0 and at most 1.
    /// </summary>
    public float? FixedDt { get; private set; }

    public string? PlayFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public string? DumpStateFile { get; private set; }

    public string? StatsFile { get; private set; }

    public string? RecordFile { get; private set; }

    public bool Verbose { get; private set; }

    // Read when the ads are attached, off the way to the window: the ads' assembly loads only then.
    public LabFisika.Ads.AdOptions Ads => _ads ?? LabFisika.Ads.AdOptions.Default;

    public bool Help { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on failure returns null and a message naming the bad option.</summary>
    public static DesktopOptions? TryParse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so "--ads=fill=0.8,latency=0.5" gives the name "--ads"
            // and the value "fill=0.8,latency=0.5". Requiring eq > 2 demands a name after the
            // dashes: "--=x" stays whole and ends as an unknown option.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Advances the loop's own index when it takes the next argument, so a case must call
            // it at most once; a second call would swallow a further argument.
            string? Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                // An argument starting with "--" is taken as the next option, so such a value must
                // be written with '='. A single dash passes: "--fixed-dt -1" reads "-1", which the
                // range test then refuses.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return args[++i];
                }

                return null;
            }

            switch (name)
            {
                case "--help" or "-h" or "-?":
                    o.Help = true;
                    break;
                case "--version":
                    o.ShowVersion = NoValue(name, inline, ref error);
                    break;
                case "--fullscreen":
                    o.Fullscreen = NoValue(name, inline, ref error);
                    break;
                case "--check":
                    o.Check = NoValue(name, inline, ref error);
                    break;
                case "--scene":
                    // The fallback only keeps the property non-null; when Text returns null it has
                    // also set the error, and the whole object is dropped below.
                    o.Scene = Text(name, Value(), ref error) ?? o.Scene;
                    o.SceneGiven = true;
                    break;
                case "--data-dir":
                    o._dataDir = FullPath(name, Value(), ref error) ?? o._dataDir;
                    break;
                case "--content":
                    o.ContentDir = FullPath(name, Value(), ref error) ?? o.ContentDir;
                    break;
                case "--play":
                    o.PlayFile = FullPath(name, Value(), ref error);
                    break;
                case "--screenshot":
                    o.ScreenshotFile = FullPath(name, Value(), ref error);
                    break;
                case "--dump-state":
                    o.DumpStateFile = FullPath(name, Value(), ref error);
                    break;
                case "--stats":
                    o.StatsFile = FullPath(name, Value(), ref error);
                    break;
                case "--record":
                    o.RecordFile = FullPath(name, Value(), ref error);
                    break;
                case "--verbose":
                    o.Verbose = NoValue(name, inline, ref error);
                    break;
                case "--window":
                    // ParseSize answers null for a missing value, a bad form and a size out of
                    // range alike, so one message covers them.
                    if (ParseSize(Value()) is { } size)
                    {
                        (o.WindowWidth, o.WindowHeight) = size;
                    }
                    else
                    {
                        error ??= "--window needs a size WxH between 200x150 and 16384x16384, e.g. --window 1280x720";
                    }

                    break;
                case "--culture":
                    string? cultureName = Text(name, Value(), ref error);
                    if (cultureName is not null)
                    {
                        try
                        {
                            // With predefinedOnly a made-up but well-formed name throws; without
                            // it, ICU could hand back an invented culture.
                            o.Culture = CultureInfo.GetCultureInfo(cultureName, predefinedOnly: true);
                        }
                        catch (CultureNotFoundException)
                        {
                            error ??= $"--culture: unknown culture '{cultureName}'";
                        }
                    }

                    break;
                case "--frames":
                    string? frames = Value();
                    // A missing value is null, which converts to an empty span and fails like any
                    // other bad number.
                    if (TryParseWhole(frames, out int n) && n > 0)
                    {
                        o.Frames = n;
                    }
                    else
                    {
                        error ??= $"--frames needs a whole number of frames above 0, not '{frames}'";
                    }

                    break;
                case "--fixed-dt":
                    string? dt = Value();
                    // The invariant culture makes "0.016" read the same on every system, and
                    // "0,016" fails because this style allows no group separators. NaN fails the
                    // first comparison and infinity the second.
                    if (float.TryParse(dt, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && s <= 1f)
                    {
                        o.FixedDt = s;
                    }
                    else
                    {
                        error ??= $"--fixed-dt needs seconds above 0 and at most 1, written with a point (0.016), not '{dt}'";
                    }

                    break;
                case "--ads":
                    o._ads = LabFisika.Ads.AdOptions.TryParse(Value() ?? "", out string? adsError) ?? o._ads;
                    // The ads' parser words its own message, which is taken over here so that the
                    // common test below stops the parsing.
                    error ??= adsError;
                    break;
                default:
                    error ??= $"unknown option '{arg}'";
                    break;
            }

            if (error is not null)
            {
                return null;
            }
        }

        // Tested after the loop because the two options may come in either order.
        if (o.RecordFile is not null && o.PlayFile is not null)
        {
            error = "--record takes the real mouse and keyboard, which --play shuts out; give one of them";
            return null;
        }

        error = SharedOutput(Outputs(o));
        return error is null ? o : null;
    }

    /// <summary>The files a run writes, and the play script, which none of them may overwrite.</summary>
    public static (string Option, string? Path)[] Outputs(DesktopOptions o) =>
        [("--screenshot", o.ScreenshotFile), ("--dump-state", o.DumpStateFile), ("--stats", o.StatsFile), ("--record", o.RecordFile), ("--play", o.PlayFile)];

    /// <summary>Whether the run writes any of the files of <see cref="Outputs"/> but the play script (read, not written): told without making that list.</summary>
    public bool WritesOutputs => ScreenshotFile is not null || DumpStateFile is not null || StatsFile is not null || RecordFile is not null;

    /// <summary>The user's folder for the app's preferences and log, as this system keeps them.</summary>
    public static string DefaultDataDir() => DesktopPlatform.Current.DefaultDataDir();

    /// <summary>Two outputs written to one file would leave only the last one: refuse it. Files are compared as files: a link, hard or symbolic, is the file it leads to.</summary>
    private static string? SharedOutput((string Option, string? Path)[] outputs)
    {
        // Identities are looked up once per path and share the index of outputs; an option not
        // given has a null identity and matches nothing.
        FileId?[] ids = Array.ConvertAll(outputs, o => o.Path is null ? (FileId?)null : FileIdentity.Of(o.Path));
        for (int i = 0; i < outputs.Length; i++)
        {
            for (int j = i + 1; j < outputs.Length; j++)
            {
                // With "--stats a.json --dump-state ./a.json" the two agree by folder and name
                // even before the file exists. The message follows the order of Outputs, not of
                // the command line: --dump-state is named first.
                if (outputs[i].Path is { } a && ids[i] is { } idA && ids[j] is { } idB && idA.Matches(idB))
                {
                    return $"{outputs[i].Option} and {outputs[j].Option} name the same file '{a}'; give each its own";
                }
            }
        }

        return null;
    }

    private static (int W, int H)? ParseSize(string? text)
    {
        if (text is null)
        {
            return null;
        }

        int x = text.IndexOfAny(['x', 'X']);
        // Rejects both a missing separator (-1) and an empty width (0). "1280x720" splits at 4;
        // "800x600x2" fails because "600x2" is not all digits. Both limits are inclusive, and the
        // range tests must follow the parsing that assigns w and h.
        if (x <= 0
            || !TryParseWhole(text.AsSpan(0, x), out int w)
            || !TryParseWhole(text.AsSpan(x + 1), out int h)
            || w is < 200 or > 16384
            || h is < 150 or > 16384)
        {
            return null;
        }

        return (w, h);
    }

    /// <summary>
    /// A whole number in ASCII digits alone, as int.TryParse with NumberStyles.None reads it, but
    /// without touching CultureInfo: that would load the ICU libraries on the way to the window,
    /// where the start-up thread loads them beside it.
    /// </summary>
    internal static bool TryParseWhole(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        if (text.IsEmpty)
        {
            return false;
        }

        // Testing after each digit keeps v within int.MaxValue before the next step, so v * 10 + 9
        // fits a long however many digits follow. "2147483647" passes and "2147483648" is refused
        // at its last digit.
        long v = 0;
        foreach (char ch in text)
        {
            if (ch is < '0' or > '9')
            {
                return false;
            }

            v = (v * 10) + (ch - '0');
            if (v > int.MaxValue)
            {
                return false;
            }
        }

        value = (int)v;
        return true;
    }

    /// <summary>
    /// Returns true even on an error, since the caller then discards the object. Only the '=' form
    /// is caught here: in "--check yes" the "yes" is left for the loop, which reports it as an
    /// unknown option.
    /// </summary>
    private static bool NoValue(string name, string? inline, ref string? error)
    {
        if (inline is not null)
        {
            error ??= $"{name} takes no value";
        }

        return true;
    }

    /// <summary>
    /// Null comes back only together with an error, for a value that is missing, empty or all white
    /// space.
    /// </summary>
    private static string? Text(string name, string? value, ref string? error)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            error ??= $"{name} needs a value";
            return null;
        }

        return value;
    }

    /// <summary>
    /// Resolves a relative path against the current directory at parse time, so a later change of
    /// directory does not move the file.
    /// </summary>
    private static string? FullPath(string name, string? value, ref string? error)
    {
        string? text = Text(name, value, ref error);
        return text is null ? null : Path.GetFullPath(text);
    }
}
