using System.Reflection;
using Jitter2.Collision;

namespace BayRush.Platform.Physics;

/// <summary>
/// Keeps Jitter's broad-phase pair set near the size the scene needs. Jitter walks every slot of that set
/// each step to find the pairs to test, and never lets it shrink below 16,384 slots, while a level holds a
/// few dozen pairs: the walk alone was a quarter of a race level's step. The set grows back on its own
/// when more pairs arrive.
/// </summary>
/// <remarks>
/// Jitter2 2.13.0 has no public way to do this, so it calls the set's internal <c>Resize</c> through
/// reflection. Pinned by a test (PairSetTrimmerTests) that fails when the members are gone after a
/// package update; without them the trimmer does nothing and the game runs as before, only slower.
/// </remarks>
internal static class PairSetTrimmer
{
    private const int SmallestSize = 256;
    private const int Headroom = 4;        // slots per live pair after a trim

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(int)]);

    /// <summary>True when this Jitter build has the members the trimmer relies on.</summary>
    public static bool Available => ResizeMethod != null;

    /// <summary>
    /// Shrinks the set when it holds at least four times the slots its pairs need; returns true when it
    /// did. A shrink allocates the new slot array, so it happens while a level settles, not in steady play.
    /// </summary>
    public static bool Trim(DynamicTree tree)
    {
        var (slots, count) = tree.HashSetInfo;
        int target = SmallestSize;
        while (target < count * Headroom)
            target <<= 1;
        if (slots < target * Headroom || ResizeMethod == null)
            return false;
        ResizeMethod.Invoke(PairsField!.GetValue(tree), [target]);
        return true;
    }
}
