
namespace BayRush.Platform.Input;

/// <summary>Plays a recording back through the normal input path, frame by frame.</summary>
public sealed class RecordingPlayer : IInputSource
{
    private readonly InputRecording recording;
    private readonly IReadOnlyList<AxisDefinition> axes;
    private double lastPoll;
    // The segments that can act now, in their order: one whose stretch has ended and whose key press
    // is spent never acts again while time runs forward, so a long recording's frames skip it. One whose
    // stretch and press both lie ahead can do nothing yet either, so it joins only once the clock
    // reaches the earlier of the two (its wake time), taken from a list sorted by wake time.
    private int[] live = [];
    private int liveCount;
    private bool[] isLive = [];
    private double[] wakeAt = [];
    private int[] byWake = [];
    private int nextWake;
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
        while (nextWake < byWake.Length && now >= wakeAt[byWake[nextWake]])
            Wake(byWake[nextWake++]);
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
            else
                isLive[live[k]] = false;
        }
        liveCount = kept;
    }

    // Joins the live list in recording order, as the later of two segments setting one axis wins.
    private void Wake(int index)
    {
        if (isLive[index])
            return;
        isLive[index] = true;
        int at = liveCount++;
        while (at > 0 && live[at - 1] > index)
        {
            live[at] = live[at - 1];
            at--;
        }
        live[at] = index;
    }

    /// <summary>
    /// Starts the live list again (time went back, or the first poll): a press fired before may fire on
    /// its frame again, so it is live at once; every other segment waits for its wake time.
    /// </summary>
    private void TakeAllSegments()
    {
        var segments = recording.Segments;
        int n = segments.Count;
        if (live.Length != n)
        {
            live = new int[n];
            isLive = new bool[n];
            wakeAt = new double[n];
            byWake = new int[n];
            for (int i = 0; i < n; i++)
            {
                wakeAt[i] = WakeTime(segments[i]);
                byWake[i] = i;
            }
            // Ties in recording order, so the list is the same on every run.
            Array.Sort(byWake, (x, y) => wakeAt[x] != wakeAt[y] ? wakeAt[x].CompareTo(wakeAt[y]) : x.CompareTo(y));
        }
        liveCount = 0;
        nextWake = 0;
        for (int i = 0; i < n; i++)
        {
            isLive[i] = segments[i].firedFrame >= 0;
            if (isLive[i])
                live[liveCount++] = i;
        }
    }

    // The first clock reading at which the segment can act: its stretch's start or its press, whichever
    // comes first. One with neither (or NaN times, which no clock reaches) never acts.
    private static double WakeTime(InputSegment s)
    {
        double wake = double.PositiveInfinity;
        if (s.From is { } from && from < wake)
            wake = from;
        if (s.At is { } at && at < wake)
            wake = at;
        return wake;
    }
}
