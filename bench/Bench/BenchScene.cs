using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Input;

namespace BayRush.Bench;

/// <summary>
/// The game work every benchmark runs, written once so the engine scene and the raw loop do exactly
/// the same arithmetic and only the calling around it differs.
/// </summary>
internal static class DriftWork
{
    public const float SideSpeed = 4f;
    public const float Cruise = 12f;
    public const float Ease = 0.8f;

    // Keeps positions in a small range so float precision does not drift over millions of frames.
    private const float Wrap = 500f;

    /// <summary>Per frame: steer sideways with the axis and move.</summary>
    public static void Frame(Transform t, ref Vector3 velocity, float axis, float dt)
    {
        velocity.X = axis * SideSpeed;
        var p = t.LocalPosition + (velocity * dt);
        if (p.Z > Wrap)
            p.Z -= 2 * Wrap;
        t.LocalPosition = p;
    }

    /// <summary>Per fixed step: ease the forward speed toward cruise.</summary>
    public static void Step(ref Vector3 velocity, float dt) => velocity.Z += (Cruise - velocity.Z) * Ease * dt;
}

/// <summary>A moving object: per-frame and fixed-step calls, reading the clock and an input axis.</summary>
internal sealed class Drifter : Component
{
    private Vector3 velocity;

    protected internal override void Update() =>
        DriftWork.Frame(Transform, ref velocity, Input.GetAxis("Horizontal"), Time.DeltaTime);

    protected internal override void FixedUpdate() => DriftWork.Step(ref velocity, Time.DeltaTime);
}

/// <summary>Runs timed sequences for as long as it lives, started once.</summary>
internal sealed class Ticker : Component
{
    public int Beats;
    public int Steps;

    protected internal override void Start()
    {
        StartSequence(Beat());
        StartSequence(Follow());
    }

    private IEnumerator<Wait> Beat()
    {
        while (true)
        {
            yield return Wait.Seconds(0.25f);
            Beats++;
            yield return Wait.NextFrame;
            yield return Wait.EndOfFrame;
        }
    }

    private IEnumerator<Wait> Follow()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            Steps++;
        }
    }
}

/// <summary>Builds the benchmark scene: many drifters, a few tickers, a held key.</summary>
internal static class BenchScene
{
    public const int Drifters = 1000;
    public const int Tickers = 8;

    /// <summary>A headless host on a fresh engine with the scene loaded and run past its first frames.</summary>
    public static HeadlessHost Create(double framesPerSecond, out ScriptedInput input, int warmUpFrames = 600)
    {
        input = new ScriptedInput();
        input.Hold(Key.KeyD);
        var engine = new Engine(new EngineOptions { InputSource = input, Log = new Log(LogLevel.Warning) });
        for (int i = 0; i < Drifters; i++)
            SceneObject.Create(engine, "Drifter", new Vector3(i % 40, 0, i / 40)).AddComponent<Drifter>();
        for (int i = 0; i < Tickers; i++)
            SceneObject.Create(engine, "Ticker").AddComponent<Ticker>();
        var host = new HeadlessHost(engine, framesPerSecond);
        host.RunFrames(warmUpFrames);
        return host;
    }
}
