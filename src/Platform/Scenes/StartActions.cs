using BayRush.Platform.Core;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Calls the operations bound in the scene file once, in order, when the scene starts: scene data that
/// must go through a component's own operation rather than be written into its fields.
/// </summary>
public sealed class StartActions : Component
{
    [SceneField] public List<OperationBinding> onStart = new();

    protected internal override void Start()
    {
        for (int i = 0; i < onStart.Count; i++)
            onStart[i].Invoke();
    }
}
