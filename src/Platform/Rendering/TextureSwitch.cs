using BayRush.Platform.Core;

namespace BayRush.Platform.Rendering;

/// <summary>An operation for UI bindings: steps a renderer's main texture through a list (null in the list shows the bare colour).</summary>
public sealed class TextureSwitch : Component
{
    [SceneField] public MeshRenderer? target;
    [SceneField] public List<Texture?> textures = new();
    [SceneField] public int index;

    public void Next()
    {
        if (target == null || textures.Count == 0)
            return;
        index = (index + 1) % textures.Count;
        target.SetTexture(textures[index]);
    }
}
