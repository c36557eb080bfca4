using BayRush.Platform.Core;

namespace BayRush.Platform.Hosting;

/// <summary>Lets a component write <c>Engine.Settings</c>: the settings file's values.</summary>
public static class SettingsAccess
{
    extension(EngineCore engine)
    {
        public GameSettings Settings => engine.Service<GameSettings>();
    }
}
