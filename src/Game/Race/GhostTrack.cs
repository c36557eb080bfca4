using System.Numerics;

namespace BayRush.Game.Race;

/// <summary>
/// A car's pose at each fixed step of a race, from "GO!" (sample 0) to the finish. The buffer is sized
/// once, so adding a pose each step allocates nothing; a race longer than it stops adding.
/// </summary>
public sealed class GhostTrack
{
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;

    public GhostTrack(int capacity, float stepSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        positions = new Vector3[capacity];
        rotations = new Quaternion[capacity];
        StepSeconds = stepSeconds;
    }

    /// <summary>Seconds of race clock between two samples: the fixed step it was recorded at.</summary>
    public float StepSeconds { get; }

    public int Count { get; private set; }

    /// <summary>True once a pose did not fit: the run was longer than the buffer.</summary>
    public bool Overflowed { get; private set; }

    public void Add(Vector3 position, Quaternion rotation)
    {
        if (Count == positions.Length)
        {
            Overflowed = true;
            return;
        }
        positions[Count] = position;
        rotations[Count] = rotation;
        Count++;
    }

    public Vector3 PositionAt(int index) => positions[Math.Clamp(index, 0, Math.Max(Count - 1, 0))];

    public Quaternion RotationAt(int index) => rotations[Math.Clamp(index, 0, Math.Max(Count - 1, 0))];
}
