
namespace BayRush.Platform.Input;

/// <summary>Plays a recording back through the normal input path, frame by frame.</summary>
public sealed class RecordingPlayer : IInputSource
{
    private readonly InputRecording recording;
    private readonly IReadOnlyList<AxisDefinition> axes;
    private double lastPoll;
    // The segments that can still act, in their order: one whose stretch has ended and whose key press
    // is spent never acts again while time runs forward, so a long recording's frames skip it.
    private int[] live = [];
    private int liveCount;
    private double lastNow = double.NegativeInfinity;
    private long lastFrame = long.MinValue;

    public RecordingPlayer(InputRecording recording, InputState input)
    {
        this.recording = recording;
        axes = input.Axes;
        foreach (var s in recording.Segments)
            s.firedFrame = -1;
    }

    /// <summary>The recorded delta of a frame (frames count from 1), if the recording holds one.</summary>
    public double? DeltaOf(long frameIndex)
    {
        long i = frameIndex - 1;
        return i >= 0 && i < recording.Frames.Count ? recording.Frames[(int)i].Delta : null;
    }

    public void Poll(InputFrame frame, long frameIndex, double unscaledTime)
    {
        long i = frameIndex - 1;
        if (i >= 0 && i < recording.Frames.Count)
        {
            var recorded = recording.Frames[(int)i];
            foreach (var key in recorded.Keys)
                frame.SetHeld(key);
            // A recorded frame states every axis: what it leaves out read 0.
            foreach (var axis in axes)
            {
                float value = recorded.Axes.TryGetValue(axis.Name, out var v) ? v : 0f;
                frame.SetAxis(axis.Name, value);
                frame.SetAxisRaw(axis.Name, recorded.RawAxes.TryGetValue(axis.Name, out var raw) ? raw : value);
            }
            if (recorded.Pointer is { } p)
                frame.SetPointer(p.X, p.Y);
            if (recorded.Look is { } l)
                frame.AddPointerDelta(l.X, l.Y);
        }
        // A segment's look is a speed: this frame gets its share of it.
        float frameSeconds = (float)(unscaledTime - lastPoll);
        lastPoll = unscaledTime;
        // Slack of a microsecond so a segment written as 8.0 s starts in the frame whose clock reads 7.9999999.
        double now = unscaledTime + 1e-6;
        var segments = recording.Segments;
        if (now < lastNow || frameIndex < lastFrame || live.Length != segments.Count)
            TakeAllSegments();
        (lastNow, lastFrame) = (now, frameIndex);
        int kept = 0;
        for (int k = 0; k < liveCount; k++)
        {
            var s = segments[live[k]];
            if (s.From != null && now >= s.From && now < s.To)
            {
                foreach (var (name, value) in s.Axes)
                    frame.SetAxis(name, value);
                foreach (var key in s.Hold)
                    frame.SetHeld(key);
                if (s.Look is { } look)
                    frame.AddPointerDelta(look.X * frameSeconds, look.Y * frameSeconds);
            }
            if (s.At != null)
            {
                if (s.firedFrame < 0 && now >= s.At)
                    s.firedFrame = frameIndex;
                if (s.firedFrame == frameIndex)
                {
                    foreach (var key in s.Keys)
                        frame.SetHeld(key);
                    if (s.Click is { } c)
                    {
                        frame.SetPointer(c.X, c.Y);
                        frame.SetHeld(Key.Mouse0);
                    }
                }
            }
            bool stretchOver = s.From == null || s.To == null || now >= s.To;
            bool pressSpent = s.At == null || (s.firedFrame >= 0 && frameIndex > s.firedFrame);
            if (!(stretchOver && pressSpent))
                live[kept++] = live[k];
        }
        liveCount = kept;
    }

    private void TakeAllSegments()
    {
        int n = recording.Segments.Count;
        if (live.Length != n)
            live = new int[n];
        for (int i = 0; i < n; i++)
            live[i] = i;
        liveCount = n;
    }
}
