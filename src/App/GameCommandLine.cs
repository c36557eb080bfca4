/*
 * Turns the command line into RunOptions and starts GameRunner, or prints one line and returns the
 * usage code. Run registers the options, parses, and asks Problem for a fault; Problem looks for
 * repeats, then parser errors, then options that clash, and Describe words the error. The custom
 * parsers report a bad value with AddError and still return something, so Options may read the
 * values only after Problem has returned null. Messages from those parsers open with the option's
 * name, which Describe relies on to pass them through unchanged.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using BayRush.Platform.Core;
using BayRush.Platform.Files;

namespace BayRush.App;

/// <summary>
/// The options the game takes, read into <see cref="RunOptions"/>. Whatever is wrong with a command line
/// (a missing or malformed value, a value out of range, an empty path, an option given twice, an unknown
/// option) is said in one line that names the option, with exit code 2.
/// </summary>
public static class GameCommandLine
{
    /// <summary>
    /// Keeps number parsing independent of the machine's culture, so "59.94" reads the same where a
    /// comma is the decimal mark.
    /// </summary>
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    private static readonly Option<string?> scene = FileOption("--scene", "Start in this scene of the build order, or in a scene file given by path", "NAME|FILE");
    private static readonly Option<bool> headless = new("--headless") { Description = "No window, no audio device; frames advance on a virtual clock as fast as possible" };
    /// <summary>
    /// The lower bound of 1 matters to GameRunner, which divides 1.0 by this rate to get the frame
    /// time. The 60 after ?? stands in for a refused value, and the error added with it stops the
    /// run.
    /// </summary>
    private static readonly Option<double> fps = new("--fps")
    {
        Description = "Virtual frame rate of a headless run",
        DefaultValueFactory = _ => 60,
        HelpName = "N",
        CustomParser = r => Number(r, "a frame rate from 1 to 10000", min: 1, max: 10000) ?? 60,
    };
    /// <summary>
    /// Null means the option was not given and sets no frame limit, while 0 is a real limit. That
    /// difference is why the type is nullable, here and in --seconds.
    /// </summary>
    private static readonly Option<long?> frames = new("--frames")
    {
        Description = "Quit after N frames",
        HelpName = "N",
        CustomParser = r => Whole(r, "a whole number of frames, 0 or more", min: 0, max: long.MaxValue),
    };
    private static readonly Option<double?> seconds = new("--seconds")
    {
        Description = "Quit after S seconds of unscaled time",
        HelpName = "S",
        CustomParser = r => Number(r, "a number of seconds, 0 or more", min: 0, max: double.MaxValue),
    };
    private static readonly Option<string?> input = FileOption("--input", "Play back an input recording", "FILE");
    private static readonly Option<string?> record = FileOption("--record", "Record the run's input", "FILE");
    private static readonly Option<string?> prefs = FileOption("--prefs", "Preference store file", "PATH");
    private static readonly Option<string?> settings = FileOption("--settings", "Settings overrides", "FILE");
    private static readonly Option<string?> dump = FileOption("--dump", "On exit, write the active scene (objects, components, fields) as JSON", "FILE");
    private static readonly Option<string?> screenshot = FileOption("--screenshot", "On exit, save the last rendered frame as PNG (window mode)", "FILE");
    /// <summary>
    /// Whole returns a long already held to the int range, so the cast loses nothing. Without the
    /// option the seed is 0, the default of int.
    /// </summary>
    private static readonly Option<int> seed = new("--seed")
    {
        Description = "Seed of the game's random numbers",
        HelpName = "N",
        CustomParser = r => (int)(Whole(r, "a whole number from -2147483648 to 2147483647", min: int.MinValue, max: int.MaxValue) ?? 0),
    };
    private static readonly Option<string?> log = FileOption("--log", "Also write the log to this file", "FILE");
    private static readonly Option<LogLevel> logLevel = new("--log-level")
    {
        Description = "debug, information, warning or error",
        DefaultValueFactory = _ => LogLevel.Information,
        HelpName = "LEVEL",
        CustomParser = ParseLevel,
    };
    /// <summary>
    /// Checks the size but keeps it as text; GameRunner.RunWindow parses it again with the same
    /// RunOptions.TryParseWindow to get width and height.
    /// </summary>
    private static readonly Option<string?> window = new("--window")
    {
        Description = "Window size in pixels, e.g. 1920x1080 (default 1280x720)",
        HelpName = "WxH",
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            if (!RunOptions.TryParseWindow(text, out _, out _))
                r.AddError($"--window must be WIDTHxHEIGHT, each between 320 and 7680, e.g. 1920x1080 (not '{Excerpt.Of(text)}').");
            return text;
        },
    };

    /// <summary>
    /// Must stay below the option fields: static fields are initialised in the order they are
    /// written, so an option declared further down would still be null here. A new option has to be
    /// added to this list as well, or the parser does not know it.
    /// </summary>
    private static readonly Option[] all = [scene, headless, fps, frames, seconds, input, record, prefs, settings, dump, screenshot, seed, log, logLevel, window];

    /// <summary>Parses <paramref name="args"/> and runs the game, or prints help, or says what is wrong.</summary>
    public static int Run(string[] args)
    {
        var root = new RootCommand("BayRush: a 3D driving game.");
        foreach (var option in all)
            root.Options.Add(option);
        // No "[suggest]" directives, and no "@file" expansion: an argument is what it says.
        root.Directives.Clear();
        var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });

        // Comes ahead of both the run and the help, so a value that a failed parser put in place
        // of a bad one does not reach GameRunner.
        var problem = Problem(parse);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return GameRunner.ExitUsage;
        }
        // Only --help and --version carry an action of their own; anything else is a run.
        return parse.Action == null ? GameRunner.Run(Options(parse)) : parse.Invoke();
    }

    /// <summary>The one line to print for a bad command line, or null when it is good.</summary>
    private static string? Problem(ParseResult parse)
    {
        // Checked first: the parser reports a repeated value option as too many arguments.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Set.Add returns false on the second sighting, so "--seed 1 --seed 2" stops at the second
        // --seed. Flags without a value, such as --headless, are caught the same way.
        foreach (var token in parse.Tokens)
            if (token.Type == TokenType.Option && !seen.Add(token.Value))
                return $"{token.Value} is given more than once.";

        // Further errors are dropped, which keeps the output to one line.
        if (parse.Errors.Count > 0)
            return Describe(parse, parse.Errors[0]);

        // Both are compared with null and not with zero, so "--frames 0 --seconds 5" is refused
        // too.
        if (parse.GetValue(frames) != null && parse.GetValue(seconds) != null)
            return "Give --frames or --seconds, not both.";
        return null;
    }

    /// <summary>
    /// Goes from the most specific wording to the least: an option without its value, a message of
    /// our own parsers, another message about an option, a stray token, and last the parser's bare
    /// text.
    /// </summary>
    private static string Describe(ParseResult parse, ParseError error)
    {
        var option = OptionOf(error.SymbolResult);
        if (option != null)
        {
            // For a bare "--fps" the result holds no tokens and the line reads "--fps needs a
            // value (N)."
            var result = parse.GetResult(option);
            if (result != null && result.Tokens.Count == 0)
                return $"{option.Name} needs a value ({option.HelpName ?? "see --help"}).";
            // Our own parsers' messages already name the option.
            if (error.Message.StartsWith(option.Name + " ", StringComparison.Ordinal))
                return error.Message;
            // Puts the name in front of messages that lack it. The space in the test above keeps
            // --log from claiming a message that starts with --log-level.
            return $"{option.Name}: {OneLine(error.Message)}";
        }
        if (parse.UnmatchedTokens.Count > 0)
        {
            // A leading dash decides the wording: "--foo" is called an unknown option, "foo" an
            // unexpected argument.
            var token = parse.UnmatchedTokens[0];
            return token.StartsWith('-')
                ? $"Unknown option '{Excerpt.Of(token)}' (--help lists them)."
                : $"Unexpected argument '{Excerpt.Of(token)}': every value follows its option (--help lists them).";
        }
        return OneLine(error.Message);
    }

    /// <summary>
    /// An error or argument may sit below its option in the result tree, so this climbs the parents
    /// to the nearest option; null means it belongs to none.
    /// </summary>
    private static Option? OptionOf(SymbolResult? result)
    {
        for (var r = result; r != null; r = r.Parent)
            if (r is OptionResult o)
                return o.Option;
        return null;
    }

    private static RunOptions Options(ParseResult parse) => new()
    {
        Scene = parse.GetValue(scene),
        Headless = parse.GetValue(headless),
        FramesPerSecond = parse.GetValue(fps),
        Frames = parse.GetValue(frames),
        Seconds = parse.GetValue(seconds),
        InputFile = parse.GetValue(input),
        RecordFile = parse.GetValue(record),
        PrefsPath = parse.GetValue(prefs),
        SettingsFile = parse.GetValue(settings),
        DumpFile = parse.GetValue(dump),
        ScreenshotFile = parse.GetValue(screenshot),
        Seed = parse.GetValue(seed),
        Window = parse.GetValue(window),
        LogFile = parse.GetValue(log),
        LogLevel = parse.GetValue(logLevel),
    };

    /// <summary>
    /// Refuses blank text but does not look at the disk; whether the file exists or can be written
    /// is settled later in the run. The text is returned untrimmed.
    /// </summary>
    private static Option<string?> FileOption(string name, string description, string helpName) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = r.Tokens[0].Value;
            // The help name "NAME|FILE" doubles as the mark of --scene, so changing it there means
            // changing it here.
            if (string.IsNullOrWhiteSpace(text))
                r.AddError($"{name} needs a {(helpName == "NAME|FILE" ? "scene name or file" : "file name")}, not an empty text.");
            return text;
        },
    };

    /// <summary>
    /// Allows a leading sign but no spaces, separators or decimals, so "1,000" and "1.5" fail. A
    /// number too large for a long fails to parse and gets the same message as one out of range.
    /// </summary>
    private static long? Whole(ArgumentResult r, string expected, long min, long max)
    {
        var text = r.Tokens[0].Value;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, invariant, out var value) && value >= min && value <= max)
            return value;
        r.AddError($"{NameOf(r)} must be {expected} (not '{Excerpt.Of(text)}').");
        return null;
    }

    private static double? Number(ArgumentResult r, string expected, double min, double max)
    {
        var text = r.Tokens[0].Value;
        // The Float style takes exponents, so "1e3" is 1000. IsFinite turns away "NaN" and
        // "Infinity", which TryParse accepts.
        if (double.TryParse(text, NumberStyles.Float, invariant, out var value) && double.IsFinite(value) && value >= min && value <= max)
            return value;
        r.AddError($"{NameOf(r)} must be {expected} (not '{Excerpt.Of(text)}').");
        return null;
    }

    private static LogLevel ParseLevel(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        switch (text.ToLowerInvariant())
        {
            case "debug": return LogLevel.Debug;
            case "information" or "info": return LogLevel.Information;
            case "warning" or "warn": return LogLevel.Warning;
            case "error": return LogLevel.Error;
        }
        r.AddError($"--log-level must be debug, information, warning or error (not '{Excerpt.Of(text)}').");
        return LogLevel.Information;
    }

    /// <summary>
    /// The name comes first in the messages of Whole and Number, followed by a space; Describe
    /// tests for exactly that start.
    /// </summary>
    private static string NameOf(ArgumentResult r) => OptionOf(r)?.Name ?? "The value";

    /// <summary>
    /// Library messages may span several lines, so line breaks become spaces before the text is cut
    /// to an excerpt.
    /// </summary>
    private static string OneLine(string text) => Excerpt.Of(text.ReplaceLineEndings(" "), 200);
}
