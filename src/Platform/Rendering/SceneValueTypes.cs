using BayRush.Platform.Scenes;

namespace BayRush.Platform.Rendering;

/// <summary>Teaches scene files and dumps the value types of the rendering and UI code, and picture files.</summary>
public static class SceneValueTypes
{
    public static void Register(SceneManager scenes)
    {
        scenes.RegisterValueType(Color.Read, static (w, c) => c.Write(w));
        scenes.Assets.Register(Texture.Load);
    }
}
