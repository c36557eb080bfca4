using System.Runtime.CompilerServices;

namespace BayRush.Platform.Physics;

/// <summary>
/// Tyre grip against slip: rises from 0 to the extremum, then eases to the asymptote and stays there.
/// Values are friction coefficients (force over load); <see cref="Stiffness"/> scales the whole curve.
/// </summary>
/// <remarks>Plain fields so scene files can set each number; a wheel reads it every step.</remarks>
[Serializable]
public sealed class WheelFrictionCurve
{
    public float ExtremumSlip = 0.4f;
    public float ExtremumValue = 1f;
    public float AsymptoteSlip = 0.8f;
    public float AsymptoteValue = 0.5f;
    public float Stiffness = 1f;

    /// <summary>A curve with the given points and a stiffness of 1.</summary>
    public static WheelFrictionCurve Create(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue) =>
        new() { ExtremumSlip = extremumSlip, ExtremumValue = extremumValue, AsymptoteSlip = asymptoteSlip, AsymptoteValue = asymptoteValue };

    /// <summary>The peak coefficient.</summary>
    public float Peak => Math.Max(0f, ExtremumValue * Stiffness);

    /// <summary>The coefficient at a slip, for either sign of slip.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]   // twice per wheel and substep
    public float Evaluate(float slip)
    {
        float a = Math.Abs(slip);
        float se = Math.Max(1e-4f, ExtremumSlip);
        float y;
        if (a <= se)
        {
            // Hermite from the origin (slope 2·ye/se) to the extremum (flat), which folds to ye·t·(2 − t).
            float t = a / se;
            y = ExtremumValue * t * (2f - t);
        }
        else if (a < AsymptoteSlip)
        {
            float t = (a - se) / (AsymptoteSlip - se);
            y = ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
        }
        else
        {
            y = AsymptoteValue;
        }
        return Math.Max(0f, y * Stiffness);
    }
}
