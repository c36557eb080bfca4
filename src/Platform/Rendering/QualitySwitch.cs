using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>An operation for UI bindings: switches the quality level (a toggle bound with the level as argument).</summary>
public sealed class QualitySwitch : Component
{
    /// <summary>A toggle calls this when it goes on and when it goes off; only going on should count.</summary>
    public void SetQuality(int level) => Engine.Graphics.SetQualityLevel(level);
}
