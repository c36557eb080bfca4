using System.Numerics;

namespace BayRush.Platform.Rendering;

/// <summary>A line drawn in the development view for one frame.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);
