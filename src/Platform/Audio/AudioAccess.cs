using BayRush.Platform.Core;

namespace BayRush.Platform.Audio;

/// <summary>Lets a component write <c>Engine.Audio</c> without the audio code knowing the engine.</summary>
public static class AudioAccess
{
    extension(EngineCore engine)
    {
        /// <summary>The audio device (silent unless the host sets one) and the global pause.</summary>
        public AudioSystem Audio => engine.Service<AudioSystem>();
    }
}
