using System.Numerics;

namespace BayRush.Platform.Scenes;

/// <summary>A UI element tells dumps where it stands: x, y, width, height on the 1280×720 reference canvas.</summary>
public interface IDumpRect
{
    bool TryGetReferenceRect(out Vector4 rect);
}
