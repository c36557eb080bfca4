using System.CommandLine;
using System.Globalization;
using BayRush.App;
using BayRush.Platform.Core;

var scene = new Option<string?>("--scene") { Description = "Start in this scene of the build order, or in a scene file given by path", HelpName = "NAME|FILE" };
var headless = new Option<bool>("--headless") { Description = "No window, no audio device; frames advance on a virtual clock as fast as possible" };
var fps = new Option<double>("--fps") { Description = "Virtual frame rate of a headless run", DefaultValueFactory = _ => 60, HelpName = "N" };
var frames = new Option<long?>("--frames") { Description = "Quit after N frames", HelpName = "N" };
var seconds = new Option<double?>("--seconds") { Description = "Quit after S seconds of unscaled time", HelpName = "S" };
var input = new Option<string?>("--input") { Description = "Play back an input recording", HelpName = "FILE" };
var record = new Option<string?>("--record") { Description = "Record the run's input", HelpName = "FILE" };
var prefs = new Option<string?>("--prefs") { Description = "Preference store file", HelpName = "PATH" };
var settings = new Option<string?>("--settings") { Description = "Settings overrides", HelpName = "FILE" };
var dump = new Option<string?>("--dump") { Description = "On exit, write the active scene (objects, components, fields) as JSON", HelpName = "FILE" };
var screenshot = new Option<string?>("--screenshot") { Description = "On exit, save the last rendered frame as PNG (window mode)", HelpName = "FILE" };
var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers", HelpName = "N" };
var log = new Option<string?>("--log") { Description = "Also write the log to this file", HelpName = "FILE" };
var window = new Option<string?>("--window") { Description = "Window size in pixels, e.g. 1920x1080 (default 1280x720)", HelpName = "WxH" };
window.Validators.Add(r =>
{
    if (r.GetValueOrDefault<string?>() is { } w && !RunOptions.TryParseWindow(w, out _, out _))
        r.AddError("--window must be WIDTHxHEIGHT, each between 320 and 7680, e.g. 1920x1080.");
});
var logLevel = new Option<string>("--log-level") { Description = "debug, information, warning or error", DefaultValueFactory = _ => "information", HelpName = "LEVEL" };
logLevel.AcceptOnlyFromAmong("debug", "information", "info", "warning", "warn", "error");
fps.Validators.Add(r =>
{
    double v = r.GetValueOrDefault<double>();
    if (!(v > 0) || double.IsInfinity(v) || v > 10000)
        r.AddError("--fps must be a frame rate between 0 and 10000.");
});
frames.Validators.Add(r =>
{
    if (r.GetValueOrDefault<long?>() is < 0)
        r.AddError("--frames must be 0 or more.");
});
seconds.Validators.Add(r =>
{
    if (r.GetValueOrDefault<double?>() is { } s && (s < 0 || double.IsNaN(s) || double.IsInfinity(s)))
        r.AddError("--seconds must be 0 or more.");
});

var root = new RootCommand("BayRush: a 3D driving game.")
{
    scene, headless, fps, frames, seconds, input, record, prefs, settings, dump, screenshot, seed, log, logLevel, window,
};
root.Validators.Add(r =>
{
    if (r.GetValue(frames) != null && r.GetValue(seconds) != null)
        r.AddError("Give --frames or --seconds, not both.");
});

root.SetAction(parse => GameRunner.Run(new RunOptions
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
    LogLevel = parse.GetValue(logLevel) switch
    {
        "debug" => LogLevel.Debug,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => LogLevel.Information,
    },
}));

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return root.Parse(args).Invoke();
