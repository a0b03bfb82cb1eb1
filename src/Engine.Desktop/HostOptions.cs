/*
 * Turns the executable's arguments into one immutable settings record and holds the help text
 * printed for them. TryParse starts from the defaults, walks the arguments once from left to right
 * and replaces the record with a changed copy at each option it knows. An option that takes a
 * value reads the next argument and steps over it. Rules that involve several options wait until
 * the walk is over, so the order of options does not matter. Failure is reported by a false result
 * and a message, with nothing printed or thrown for a malformed option.
 */
using System.Globalization;

namespace Engine.Desktop;

/// <summary>The command line of the game's executable.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Plain text that TryParse does not consult: a new option has to be added both here and in the
    /// switch, and the defaults quoted here (1280x720, 1,000 sprites, 10 frames) repeat values set
    /// elsewhere in the code.
    /// </summary>
    public const string Usage =
        "usage: Game [--help] [--headless] [--frames N] [--size WxH] [--screenshot PATH] [--window-screenshot PATH]\n" +
        "            [--frame-time] [--startup-report] [--smoke] [--bench] [--sprites N] [--blur] [--demo] [--samples]\n" +
        "            [--dev] [--autoplay SEED]\n" +
        "  --help             print these options and quit\n" +
        "  --headless         run the world without a window\n" +
        "  --frames N         quit after N frames (with --bench: after measuring N frames instead of 1,000)\n" +
        "  --size WxH         open the window at W x H pixels (default 1280x720)\n" +
        "  --screenshot PATH  write the 1920x1080 canvas to PATH (PNG) after the last frame (default: 10 frames)\n" +
        "  --window-screenshot PATH  write the window as shown, bars included, to PATH (PNG) after the last frame\n" +
        "  --frame-time       show the frame time in the top-left corner\n" +
        "  --startup-report   print when the first frame and the logo were shown and how many methods were compiled before the first\n" +
        "  --smoke            show the smoke scene (sprites, a vector prop, text at several sizes, a sliced box, a mask)\n" +
        "  --bench            draw 1,000 sprites and 100 text lines, time 1,000 frames after 120, print frame times, allocations, CPU\n" +
        "  --sprites N        with --bench: draw N sprites instead of 1,000 (1 to 100000)\n" +
        "  --blur             with --smoke or --bench: blur the world as the focus puzzle does (downsample 2, 3 iterations)\n" +
        "  --demo             show the demo scene (sprites drifting in and out of focus behind a panel that types and takes clicks)\n" +
        "  --samples          show the sample scripts' scene (bodies pulled to the centre, N types a line, S skips it)\n" +
        "  --dev              run the game in its development channel: every log line shows on the console\n" +
        "  --autoplay SEED    play by seeded random input (clicks, drags, double clicks, keys), with --headless at full speed";

    /// <summary>The seed of the random player that plays instead of the person at the keyboard.</summary>
    public int? AutoplaySeed { get; init; }
    /// <summary>Print <see cref="Usage"/> and quit without running anything.</summary>
    public bool Help { get; init; }
    /// <summary>
    /// TryParse refuses this together with either screenshot path, but a record built directly is
    /// not checked.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null when no canvas picture is asked for; a path here or in WindowScreenshotPath gives a run
    /// without --frames a limit of 10 frames.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public string? WindowScreenshotPath { get; init; }
    /// <summary>The window's starting size in pixels.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>
    /// The range of 64 to 16384 is enforced while parsing --size, not by this property.
    /// </summary>
    public int Height { get; init; } = 720;
    public bool FrameTime { get; init; }
    public bool StartupReport { get; init; }
    public bool Smoke { get; init; }
    /// <summary>
    /// In a headless run this also turns off the pacing to real time, and the run ends once the
    /// measured frames are full.
    /// </summary>
    public bool Bench { get; init; }
    /// <summary>The bench scene's sprite count.</summary>
    public int BenchSprites { get; init; } = 1000;
    public bool Blur { get; init; }
    public bool Demo { get; init; }
    public bool Samples { get; init; }
    public bool Development { get; init; }
    /// <summary>The window's title: the game names itself, the command line does not.</summary>
    public string Title { get; init; } = "";

    /// <summary>
    /// On false, options still holds what was read before the failing argument, so callers should
    /// go by the result. A repeated option takes its last value: --frames 5 --frames 9 gives 9.
    /// </summary>
    public static bool TryParse(string[] args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Parsing goes on after this, so --help followed by an unknown option still
                // returns false.
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--headless": options = options with { Headless = true }; break;
                case "--frame-time": options = options with { FrameTime = true }; break;
                case "--startup-report": options = options with { StartupReport = true }; break;
                case "--smoke": options = options with { Smoke = true }; break;
                case "--bench": options = options with { Bench = true }; break;
                case "--blur": options = options with { Blur = true }; break;
                case "--demo": options = options with { Demo = true }; break;
                case "--samples": options = options with { Samples = true }; break;
                case "--dev": options = options with { Development = true }; break;
                case "--autoplay":
                    // NumberStyles.None admits digits only: a sign, a space or a separator fails,
                    // as does a number beyond int's range. Zero is a valid seed, which is why an
                    // absent one is null rather than 0.
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = "--autoplay needs a seed, a whole number";
                        return false;
                    }
                    options = options with { AutoplaySeed = seed };
                    // Steps over the value; otherwise the loop would take the seed for an option
                    // and reject it as unknown.
                    i++;
                    break;
                case "--sprites":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int sprites) || sprites is < 1 or > 100000)
                    {
                        error = "--sprites needs a sprite count, 1 to 100000";
                        return false;
                    }
                    options = options with { BenchSprites = sprites };
                    i++;
                    break;
                case "--frames":
                    // Zero is refused because Frames uses 0 for "no limit given", which the
                    // screenshot default below relies on.
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--screenshot":
                case "--window-screenshot":
                    // A leading -- is taken as a forgotten path: --screenshot --bench is an error
                    // instead of a file named --bench.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{args[i]} needs a file path";
                        return false;
                    }
                    // Both labels share this body, so args[i] must still be the option's name
                    // here; the index moves on only afterwards.
                    options = args[i] == "--screenshot" ? options with { ScreenshotPath = args[i + 1] } : options with { WindowScreenshotPath = args[i + 1] };
                    i++;
                    break;
                case "--size":
                    if (i + 1 >= args.Length || !TryParseSize(args[i + 1], out int width, out int height))
                    {
                        error = "--size needs a window size such as 1920x1080 (each side 64 to 16384)";
                        return false;
                    }
                    options = options with { Width = width, Height = height };
                    i++;
                    break;
                default:
                    error = $"unknown option {args[i]}";
                    return false;
            }
        }
        // Checked after the loop so that --headless is caught whether it comes before or after the
        // screenshot option.
        bool screenshot = options.ScreenshotPath is not null || options.WindowScreenshotPath is not null;
        if (screenshot && options.Headless)
        {
            error = "a screenshot needs the window; it cannot be used with --headless";
            return false;
        }
        // The picture is written after the last frame, so the run needs an end. An explicit count
        // stays: with --frames 3 the limit remains 3.
        if (screenshot && options.Frames == 0) options = options with { Frames = 10 };
        return true;
    }

    static bool TryParseSize(string text, out int width, out int height)
    {
        // Both need a value up front, since the && chain below stops at the first failure and may
        // never reach the parses that set them.
        width = height = 0;
        // Only a lower-case x separates the sides: 1920x1080 gives two parts, while 1920X1080
        // gives one and 1x2x3 gives three, and both of those fail the length test.
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
