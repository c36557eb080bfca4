using BayRush.Platform.Input;

namespace BayRush.Game.Race;

/// <summary>
/// A level run's input, frame by frame from the level's first frame: the frame's exact delta, the keys
/// held, each axis as the game read it (and unsmoothed, where that differs), the pointer and its motion.
/// Kept in flat arrays sized for the level up front, and turned into an input recording only at the end.
/// </summary>
/// <remarks>
/// A pause can make a run any number of frames long: past its size the tape doubles, which a normal
/// run never meets.
/// </remarks>
public sealed class RunInputTape
{
    private const int KeyWords = 2;

    private readonly string[] axisNames;
    private double[] deltas;
    private ulong[] keys;
    private float[] axes;
    private float[] raws;
    private float[] pointer;
    private float[] look;

    public RunInputTape(IReadOnlyList<AxisDefinition> axisDefinitions, int capacity)
    {
        if ((int)Key.Count > KeyWords * 64)
            throw new InvalidOperationException("More keys than the tape's key words hold.");
        axisNames = new string[axisDefinitions.Count];
        for (int i = 0; i < axisNames.Length; i++)
            axisNames[i] = axisDefinitions[i].Name;
        capacity = Math.Max(capacity, 1);
        deltas = new double[capacity];
        keys = new ulong[capacity * KeyWords];
        axes = new float[capacity * axisNames.Length];
        raws = new float[capacity * axisNames.Length];
        pointer = new float[capacity * 2];
        look = new float[capacity * 2];
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Capture(InputState input, double delta)
    {
        if (Count == deltas.Length)
            Grow();
        int f = Count++;
        deltas[f] = delta;
        ulong low = 0, high = 0;
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (!input.GetKey(key))
                continue;
            int bit = (int)key;
            if (bit < 64)
                low |= 1UL << bit;
            else
                high |= 1UL << (bit - 64);
        }
        keys[f * KeyWords] = low;
        keys[(f * KeyWords) + 1] = high;
        int a0 = f * axisNames.Length;
        for (int i = 0; i < axisNames.Length; i++)
        {
            axes[a0 + i] = input.GetAxis(axisNames[i]);
            raws[a0 + i] = input.GetAxisRaw(axisNames[i]);
        }
        pointer[f * 2] = input.PointerX;
        pointer[(f * 2) + 1] = input.PointerY;
        look[f * 2] = input.PointerDelta.X;
        look[(f * 2) + 1] = input.PointerDelta.Y;
    }

    /// <summary>The frames so far as a recorded run, the way --record writes one.</summary>
    public InputRecording ToRecording()
    {
        var recording = new InputRecording();
        float lastX = float.NaN, lastY = float.NaN;
        for (int f = 0; f < Count; f++)
        {
            var frame = new RecordedFrame { Delta = deltas[f] };
            for (var key = Key.None + 1; key < Key.Count; key++)
            {
                int bit = (int)key;
                ulong word = keys[(f * KeyWords) + (bit >> 6)];
                if ((word & (1UL << (bit & 63))) != 0)
                    frame.Keys.Add(key);
            }
            int a0 = f * axisNames.Length;
            for (int i = 0; i < axisNames.Length; i++)
            {
                float value = axes[a0 + i], raw = raws[a0 + i];
                if (value != 0f)
                    frame.Axes[axisNames[i]] = value;
                if (raw != value)
                    frame.RawAxes[axisNames[i]] = raw;
            }
            float x = pointer[f * 2], y = pointer[(f * 2) + 1];
            if (x != lastX || y != lastY)
            {
                frame.Pointer = (x, y);
                lastX = x;
                lastY = y;
            }
            float lx = look[f * 2], ly = look[(f * 2) + 1];
            if (lx != 0f || ly != 0f)
                frame.Look = (lx, ly);
            recording.Frames.Add(frame);
        }
        return recording;
    }

    private void Grow()
    {
        int size = deltas.Length * 2;
        Array.Resize(ref deltas, size);
        Array.Resize(ref keys, size * KeyWords);
        Array.Resize(ref axes, size * axisNames.Length);
        Array.Resize(ref raws, size * axisNames.Length);
        Array.Resize(ref pointer, size * 2);
        Array.Resize(ref look, size * 2);
    }
}
