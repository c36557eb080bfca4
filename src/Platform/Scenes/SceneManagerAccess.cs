using BayRush.Platform.Core;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Lets code that builds, dumps or serves scenes reach the whole scene manager
/// (<c>Engine.SceneManager</c>); components see only what they load by, as <c>Scenes</c>.
/// </summary>
public static class SceneManagerAccess
{
    extension(EngineCore engine)
    {
        public SceneManager SceneManager => (SceneManager)engine.Scenes;
    }
}
