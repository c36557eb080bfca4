using BayRush.Platform.Core;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Elevator;

/// <summary>Lights are shown and hidden through their mesh renderers; the elements stay in the scene.</summary>
internal static class Elevator_Lights
{
    public static void Show(Transform? element, bool shown)
    {
        var renderer = element?.SceneObject.GetComponent<MeshRenderer>();
        if (renderer != null)
            renderer.visible = shown;
    }

    public static bool IsShown(Transform? element) => element?.SceneObject.GetComponent<MeshRenderer>()?.visible ?? false;
}
