using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>Lets a component write <c>Engine.Graphics</c> without the rendering code knowing the engine.</summary>
public static class GraphicsAccess
{
    extension(EngineCore engine)
    {
        /// <summary>What the scene shows (renderers, cameras, light), screen size and quality level.</summary>
        public Graphics Graphics => engine.Service<Graphics>();
    }
}
