using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Game.Race;

/// <summary>Finds the canvas a UI element belongs to, for effects drawn over the whole screen.</summary>
internal static class CanvasRoot
{
    public static Transform? Of(Component? element)
    {
        if (element == null || !element.IsAlive)
            return null;
        for (var t = element.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() != null)
                return t;
        return null;
    }

    /// <summary>A pass-through image stretched over the whole canvas, hidden until used.</summary>
    public static Image Cover(EngineCore engine, Transform canvas, string name)
    {
        var obj = SceneObject.Create(engine, name);
        obj.Transform.SetParent(canvas, keepWorldPose: false);
        var image = obj.AddComponent<Image>();
        image.blocksPointer = false;
        image.SetLayout(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        image.Enabled = false;
        return image;
    }
}
