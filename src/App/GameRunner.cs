using System.Reflection;
using BayRush.Platform.Core;
using BayRush.Platform.Desktop;
using BayRush.Platform.Files;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;
using BayRush.Platform.Net;
using BayRush.Platform.Scenes;
using BayRush.Platform.Storage;

namespace BayRush.App;

/// <summary>
/// Puts a run together from the command line: log, settings, preference store, engine, first scene,
/// host loop, and on the way out the dump and the recording.
/// </summary>
/// <remarks>
/// Bad data (a scene file, settings, an unreadable store) ends the run with one line on the error
/// stream and exit code 1, never a stack trace. A usage fault exits 2: a bad option, a file named on the
/// command line that is missing, not a regular file or too large, an output aimed at the store or that
/// cannot be written, a recording that cannot be played. A run whose stored values could not all be
/// saved by the time it quit says which in one line and exits 3.
/// </remarks>
public static class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitDataError = 1;
    public const int ExitUsage = 2;
    /// <summary>The game ran, but some of what it stored could not be saved before it gave up.</summary>
    public const int ExitNotSaved = 3;

    /// <summary>Assemblies whose components scene files may name.</summary>
    public static IReadOnlyList<Assembly> GameAssemblies { get; } = new[] { typeof(Engine).Assembly, typeof(BayRush.Game.Vehicles.CarController).Assembly };

    public static int Run(RunOptions options)
    {
        var stderr = TextLogSink.ToStandardError();
        LogFileSink? file = null;
        try
        {
            // Before anything is opened: a --log or --dump aimed at the store would truncate it.
            RunFiles.Check(options);
            if (options.LogFile != null)
                file = LogFileSink.Open(options.LogFile, stderr);
            var log = file == null ? new Log(options.LogLevel, stderr) : new Log(options.LogLevel, stderr, file);
            return RunWithLog(options, log);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        catch (Exception e) when (e is SceneFileException or InvalidDataException or PreferenceStoreException)
        {
            Console.Error.WriteLine(e.Message);
            return ExitDataError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return ExitDataError;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of ours, not of the command line: one line here, the whole trace in the log file if there is one.
            file?.Write(LogLevel.Error, e.ToString());
            Console.Error.WriteLine($"BayRush stopped on an unexpected error: {e.GetType().Name}: {Excerpt.Of(e.Message.ReplaceLineEndings(" "), 200)}");
            return ExitDataError;
        }
        finally
        {
            file?.Dispose();
            stderr.Dispose();
        }
    }

    private static int RunWithLog(RunOptions options, Log log)
    {
        // Checked before any raylib call: raylib kills the process when there is no display.
        if (!options.Headless && !DisplayProbe.IsDisplayAvailable())
        {
            Console.Error.WriteLine("No display to open a window on (DISPLAY is not set or answers nothing): run with --headless, or under xvfb-run.");
            return ExitUsage;
        }
        if (options.Headless && options.ScreenshotFile != null)
        {
            Console.Error.WriteLine("--screenshot needs the window; a headless run draws nothing.");
            return ExitUsage;
        }

        string assets = FindAssets();
        var settings = AppSettings.Load(Path.Combine(assets, "settings.json"), options.SettingsFile).Settings;
        var recording = options.InputFile == null ? null : LoadRecording(options.InputFile);

        using var store = new SqlitePreferenceStore(RunFiles.StorePath(options), log);
        int code = Play(options, store, log, assets, settings, recording);
        // The game has stopped: the writer gets a last few seconds for anything still unsaved.
        if (store.Close(SqlitePreferenceStore.QuitPatience) is { } unsaved)
        {
            Console.Error.WriteLine(unsaved);
            return ExitNotSaved;
        }
        return code;
    }

    private static int Play(RunOptions options, SqlitePreferenceStore store, Log log, string assets, GameSettings settings, InputRecording? recording)
    {
        var engine = new Engine(new EngineOptions
        {
            AssetsRoot = assets,
            Prefs = store,
            Log = log,
            Seed = options.Seed,
            ComponentAssemblies = GameAssemblies,
            NominalFrameDelta = (float)(1.0 / options.FramesPerSecond),
            Settings = settings,
            // Only a player at a window gets a browser; a headless run logs the link instead.
            UrlLauncher = options.Headless ? null : UrlOpener.LaunchSystemBrowser,
        });
        if (!options.Headless)
            return RunWindow(engine, options, recording);
        using var host = new HeadlessHost(engine, options.FramesPerSecond, recording, record: options.RecordFile != null);

        LoadFirstScene(engine, options.Scene);
        bool written;
        try
        {
            if (options.Frames is { } n)
                host.RunFrames(n);
            else if (options.Seconds is { } s)
                host.RunSeconds(s);
            else
                while (host.Step()) { }
        }
        finally
        {
            written = WriteOutputs(engine, options, host.Recording);
        }
        return written ? ExitOk : ExitDataError;
    }

    // A recording only says what to press: one that cannot be played is a bad --input, like a bad --frames.
    private static InputRecording LoadRecording(string path)
    {
        try
        {
            return InputRecording.Load(path);
        }
        catch (InvalidDataException e)
        {
            throw new UsageException("--input " + e.Message);
        }
    }

    private static int RunWindow(Engine engine, RunOptions options, InputRecording? recording)
    {
        var window = new DesktopWindowOptions();
        if (options.Window != null && RunOptions.TryParseWindow(options.Window, out int width, out int height))
            window = window with { Width = width, Height = height };
        using var host = new DesktopHost(engine, recording, record: options.RecordFile != null, window: window);
        LoadFirstScene(engine, options.Scene);
        bool written;
        try
        {
            host.Run(options.Frames, options.Seconds);
            if (options.ScreenshotFile != null && !host.SaveScreenshot(options.ScreenshotFile))
            {
                Console.Error.WriteLine($"--screenshot {options.ScreenshotFile}: the screenshot could not be written.");
                return ExitDataError;
            }
        }
        finally
        {
            written = WriteOutputs(engine, options, host.Recording);
        }
        return written ? ExitOk : ExitDataError;
    }

    /// <summary>Writes the dump and the recording; one that fails is said in one line and the other is still tried.</summary>
    private static bool WriteOutputs(Engine engine, RunOptions options, InputRecording? recorded)
    {
        bool ok = true;
        if (options.DumpFile != null)
            ok &= TryWrite("--dump", options.DumpFile, () => SceneDumper.Write(engine, options.DumpFile));
        if (options.RecordFile != null)
            ok &= TryWrite("--record", options.RecordFile, () => recorded!.Save(options.RecordFile));
        return ok;
    }

    private static bool TryWrite(string option, string path, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = RunFiles.WhyNot(e);
            Console.Error.WriteLine($"{option} {path}: could not be written ({reason}).");
            return false;
        }
    }

    /// <summary>Whether <c>--scene</c> names a file rather than a scene of the build order.</summary>
    internal static bool IsSceneFile(string scene) =>
        scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || scene.Contains('/') || File.Exists(scene);

    private static void LoadFirstScene(Engine engine, string? scene)
    {
        if (scene == null)
        {
            if (engine.Scenes.SceneCountInBuild == 0)
                throw new SceneFileException("assets/build.json", null, "scenes", "the build order is empty");
            engine.Scenes.LoadSceneNow(engine.Scenes.BuildOrder[0]);
        }
        else if (IsSceneFile(scene))
        {
            if (!File.Exists(scene))
                throw new UsageException($"--scene {scene}: no such file.");
            engine.Scenes.LoadSceneFileNow(scene);
        }
        else
        {
            if (engine.Scenes.BuildIndexOf(scene) < 0)
                throw new UsageException($"--scene: there is no scene '{Excerpt.Of(scene)}' in the build order ({string.Join(", ", engine.Scenes.BuildOrder)}).");
            engine.Scenes.LoadSceneNow(scene);
        }
    }

    /// <summary>The assets folder: beside the executable when published, else the checkout's.</summary>
    public static string FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, "build.json")))
            return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "build.json")))
                return candidate;
        }
        throw new InvalidDataException("The assets folder (with build.json) was not found beside the program or above the current folder.");
    }
}
