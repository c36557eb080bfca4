namespace BayRush.Platform.Core;

/// <summary>Draws the frame; the headless backend has none.</summary>
public interface IRenderStage
{
    void Render();
}
