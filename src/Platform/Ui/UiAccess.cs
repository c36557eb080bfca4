using BayRush.Platform.Core;

namespace BayRush.Platform.Ui;

/// <summary>Lets a component write <c>Engine.Ui</c> and <c>Engine.TouchInput</c> without the UI code knowing the engine.</summary>
public static class UiAccess
{
    extension(EngineCore engine)
    {
        /// <summary>The canvases and the UI stage that hands them the pointer and keys.</summary>
        public UiSystem Ui => engine.Service<UiSystem>();

        /// <summary>The second input reader: the axes also follow the scene's on-screen driving controls.</summary>
        public TouchInput TouchInput => engine.Service<TouchInput>();
    }
}
