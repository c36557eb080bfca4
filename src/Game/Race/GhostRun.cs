using System.Numerics;
using BayRush.Game.Profile;
using BayRush.Platform.Core;
using BayRush.Platform.Input;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Race;

/// <summary>
/// The ghost of a level's best run: records this run (the car's pose each fixed step from "GO!", and
/// the input of every frame from the level's first), keeps it when the win deserves it, and drives the
/// saved best run beside the player as a see-through car named "Ghost", in step with the race clock.
/// </summary>
/// <remarks>
/// The race controller attaches it when the store has a folder to keep runs in. Everything here that
/// runs per frame or per step writes into buffers sized at set-up; the files are written once, at the
/// race end, off the main thread.
/// </remarks>
public sealed class GhostRun : Component
{
    /// <summary>How much of the ghost shows: enough to follow, little enough to drive through.</summary>
    public const float GhostFade = 0.45f;

    /// <summary>How much shows while it sits on the player's car or between it and the camera.</summary>
    public const float NearFade = 0.16f;
    private const float NearDistance = 2.5f;
    private const float FarDistance = 8f;

    // Pale blue and lit from within, so it reads as a ghost and never as another car of the race.
    private static readonly Color GhostTint = new(190, 228, 255);
    private const float TintShare = 0.75f;
    private const float GhostGlow = 0.4f;
    private const float TapeFramesPerSecond = 144f;

    /// <summary>A ghost of this level and car drives this run.</summary>
    public bool ghostLoaded;
    /// <summary>The player's choice, toggled by G and kept under "ShowGhost".</summary>
    public bool showGhost = true;
    /// <summary>The ghost's own finishing time.</summary>
    public float ghostRaceTime;
    /// <summary>Fixed steps the ghost has driven since "GO!".</summary>
    public int ghostStep;
    /// <summary>The ghost drove its whole run and has gone.</summary>
    public bool ghostFinished;

    [NonSceneField] internal SceneObject? carTemplate;
    [NonSceneField] private RaceController? race;
    [NonSceneField] private Transform? car;
    [NonSceneField] private GhostTrack? recorded;
    [NonSceneField] private RunInputTape? tape;
    [NonSceneField] private GhostTrack? ghostTrack;
    [NonSceneField] private SceneObject? ghost;
    [NonSceneField] private readonly List<MeshRenderer> ghostRenderers = new();
    [NonSceneField] private string folder = "";
    [NonSceneField] private string level = "";
    [NonSceneField] private byte[] sceneHash = [];
    [NonSceneField] private byte[] carHash = [];
    [NonSceneField] private bool keepAnyWin;
    [NonSceneField] private bool watching;
    [NonSceneField] private bool started;
    [NonSceneField] private bool ended;
    [NonSceneField] private bool tapeClosed;
    [NonSceneField] private bool savePending;
    [NonSceneField] private Task<string?>? saving;

    protected override void Start()
    {
        race = GetComponent<RaceController>();
        var found = GhostFiles.FolderOf(Prefs);
        if (race?.carController == null || found == null)
        {
            Enabled = false;
            return;
        }
        folder = found;
        level = Scenes.ActiveSceneName;
        car = race.carController.Transform;
        float step = Time.FixedDeltaTime;
        // The clock cannot run past the time limit by more than a step.
        recorded = new GhostTrack((int)MathF.Ceiling((MathF.Max(race.timeLimit, 0f) + 1f) / step) + 2, step);
        // The countdown, the race and some slack, at a fast screen's rate, so it only grows for a long pause.
        tape = new RunInputTape(Input.Axes, (int)((MathF.Max(race.timeLimit, 0f) + 20f) * TapeFramesPerSecond));
        showGhost = Prefs.GetInt(StoredKeys.ShowGhost, StoredKeys.ShowGhostDefault) != 0;
        watching = BestRunInput.IsWatching(Engine);
        sceneHash = GhostHash.OfScene(Scenes.ActiveScene);
        carHash = GhostHash.OfCar(carTemplate ?? car.SceneObject);
        LoadGhost();
    }

    private void LoadGhost()
    {
        string path = GhostFiles.GhostPath(folder, level);
        keepAnyWin = true;
        if (!File.Exists(path))
            return;
        GhostFile file;
        try
        {
            file = GhostFile.Decode(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            try
            {
                string aside = MoveAside(path);
                Log.Warning($"The ghost of {level} is damaged ({e.Message}); moved it to {Path.GetFileName(aside)}.");
            }
            catch (Exception moveFailed) when (moveFailed is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The ghost of {level} is damaged ({e.Message}) and cannot be moved aside: {moveFailed.Message}");
            }
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ghost of {level} cannot be read: {e.Message}");
            return;
        }
        if (!file.Matches(sceneHash, carHash))
        {
            string why = file.Version != GhostFile.FormatVersion ? "an older format"
                : !file.SceneHash.AsSpan().SequenceEqual(sceneHash) ? "another version of the level" : "another car or tuning";
            Log.Info($"The ghost of {level} was driven on {why}; it is not shown, and the next win replaces it.");
            return;
        }
        keepAnyWin = false;
        ghostTrack = file.Track;
        ghostRaceTime = file.RaceTime;
        if (watching)
            return;
        ghostLoaded = true;
        // The template, not the placed car: the run hangs things on that (the start arrow) which are not the car.
        ghost = BuildGhost(carTemplate ?? race!.carController!.SceneObject);
        // Otherwise nothing on screen says the ghost can be hidden.
        FindObjectOfType<ControlsHint>()?.Mention("G ghost");
    }

    /// <summary>The player's car body, renderer for renderer, see-through, tinted and casting no shadow.</summary>
    private SceneObject BuildGhost(SceneObject body)
    {
        var obj = SceneObject.Create(Engine, "Ghost", car!.Position, car.Rotation);
        obj.SetActive(false);
        var renderers = new List<MeshRenderer>();
        body.GetComponentsInChildren(renderers, includeHidden: true);
        ghostRenderers.Clear();
        var bodyRotation = Quaternion.Inverse(body.Transform.Rotation);
        foreach (var source in renderers)
        {
            // Kept hidden on the car (the old mudguards): nothing to draw.
            if (!source.visible)
                continue;
            var from = source.Transform;
            var part = SceneObject.Create(Engine, from.SceneObject.Name);
            part.Transform.SetParent(obj.Transform, keepWorldPose: false);
            part.Transform.SetLocalPositionAndRotation(body.Transform.InverseTransformPoint(from.Position), bodyRotation * from.Rotation);
            part.Transform.LocalScale = from.LossyScale;
            part.SetActive(from.SceneObject.ActiveSelf);
            var r = part.AddComponent<MeshRenderer>();
            var m = source.Material;
            var color = Color.Lerp(m.Color, GhostTint, TintShare);
            r.color = color;
            r.Mesh = source.Mesh;
            r.Material = new Material(color) { Emission = MathF.Max(m.Emission, GhostGlow), Gloss = m.Gloss };
            r.DrawPose = source.DrawPose;
            r.castShadows = false;
            r.Fade = GhostFade;
            ghostRenderers.Add(r);
        }
        return obj;
    }

    protected override void Update()
    {
        if (race == null || tape == null)
            return;
        // Frames under an interstitial (one shown as the level loads, after Next race or Restart) move
        // nothing in the game: a replay, which has no ad, must not play them.
        if (!tapeClosed && !Time.FrameHeld)
        {
            tape.Capture(Input, Time.UnscaledDeltaTimePrecise);
            // The frame that ended the race is the last one a replay needs.
            tapeClosed = race.raceCompleted;
        }
        if (tapeClosed && savePending)
        {
            savePending = false;
            StartSave();
        }
        if (saving is { IsCompleted: true })
            Report();

        if (Input.GetKeyDown(Key.KeyG))
        {
            showGhost = !showGhost;
            Prefs.SetInt(StoredKeys.ShowGhost, showGhost ? 1 : 0);
            ShowGhostNow();
        }
        if (!started && Running)
            Begin();
        FadeNearCar();
    }

    /// <summary>Thinner the closer it comes to the player's car, so it never hides the car or the way ahead.</summary>
    private void FadeNearCar()
    {
        if (ghost == null || !ghost.ActiveSelf || car == null)
            return;
        float near = MathX.InverseLerp(NearDistance, FarDistance, Vector3.Distance(ghost.Transform.Position, car.Position));
        float fade = MathX.Lerp(NearFade, GhostFade, near);
        for (int i = 0; i < ghostRenderers.Count; i++)
            ghostRenderers[i].Fade = fade;
    }

    protected override void FixedUpdate()
    {
        if (!Running)
            return;
        // The pose before this step's physics: sample n is the car at n steps of race clock.
        recorded!.Add(car!.Position, car.Rotation);
        if (!started)
            Begin();
        if (ghostTrack == null || ghostFinished)
            return;
        ghostStep++;
        if (ghostStep >= ghostTrack.Count)
        {
            ghostFinished = true;
            ShowGhostNow();
            return;
        }
        // Where the ghost was after this step, so after the physics both cars show the same moment.
        ghost?.Transform.SetPositionAndRotation(ghostTrack.PositionAt(ghostStep), ghostTrack.RotationAt(ghostStep));
    }

    /// <summary>This run is a saved best run being watched: it shows no ghost and keeps nothing.</summary>
    internal bool Watching => watching;

    /// <summary>The see-through car, hidden until "GO!"; null when no ghost drives this run.</summary>
    internal SceneObject? Ghost => ghost;

    private bool Running => race != null && race.startClock && !race.raceCompleted && !ended;

    /// <summary>"GO!": the ghost appears at its start.</summary>
    private void Begin()
    {
        started = true;
        ghostStep = 0;
        if (ghostTrack != null)
            ghost?.Transform.SetPositionAndRotation(ghostTrack.PositionAt(0), ghostTrack.RotationAt(0));
        ShowGhostNow();
    }

    private void ShowGhostNow() => ghost?.SetActive(showGhost && started && !ghostFinished);

    /// <summary>
    /// Called by the race controller at the end of the race (once counts; it may repeat). A win is kept
    /// when it beats the level's best time, or when the level has no usable ghost; a loss never is.
    /// </summary>
    public void RaceEnded(bool won, bool newBest)
    {
        if (ended || race == null || recorded == null)
            return;
        ended = true;
        recorded.Add(car!.Position, car.Rotation);
        if (won && (newBest || keepAnyWin) && !watching && !recorded.Overflowed)
            savePending = true;
    }

    private void StartSave()
    {
        var file = new GhostFile(sceneHash, carHash, race!.raceTime, recorded!);
        var input = tape!;
        string ghostPath = GhostFiles.GhostPath(folder, level), inputPath = GhostFiles.InputPath(folder, level), into = folder;
        saving = Task.Run(() => Write(into, ghostPath, file, inputPath, input));
    }

    private static string? Write(string folder, string ghostPath, GhostFile file, string inputPath, RunInputTape input)
    {
        try
        {
            // Private to the player, as the store's own folder is.
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The input first: a ghost on disk always has its own run's recording beside it.
            string temp = inputPath + ".tmp";
            input.ToRecording().Save(temp);
            File.Move(temp, inputPath, overwrite: true);
            temp = ghostPath + ".tmp";
            File.WriteAllBytes(temp, file.Encode());
            File.Move(temp, ghostPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void Report()
    {
        string? problem = saving!.Result;
        saving = null;
        if (problem != null)
            Log.Warning($"The ghost of {level} could not be saved: {problem}");
    }

    /// <summary>Waits for the race end's files; true when none is being written any more.</summary>
    internal bool WaitForSave(int milliseconds = 10_000)
    {
        if (savePending)
        {
            savePending = false;
            StartSave();
        }
        if (saving == null)
            return true;
        bool done = saving.Wait(milliseconds);
        if (done)
            Report();
        return done;
    }

    protected override void OnDestroy()
    {
        // Leaving the level (a restart, the app closing) must not cut the files short.
        WaitForSave();
    }

    /// <summary>Renames a damaged file to "NAME.corrupt" (then "-2", "-3"…), never over another.</summary>
    private static string MoveAside(string path)
    {
        for (int n = 1; ; n++)
        {
            string target = n == 1 ? path + ".corrupt" : path + ".corrupt-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (File.Exists(target))
                continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
            }
        }
    }
}
