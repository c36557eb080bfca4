using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;

namespace BayRush.Game.Race;

/// <summary>
/// What a ghost was recorded against: the level's scene file, byte for byte, and the car's tuning (its
/// controller and every physics component of the car, with their values), so an edited level or a
/// retuned car makes an old ghost stale. The car's looks are left out: a repaint keeps its ghosts.
/// </summary>
public static class GhostHash
{
    public static byte[] OfScene(Scene scene)
    {
        byte[] bytes = scene.Path != null && File.Exists(scene.Path)
            ? File.ReadAllBytes(scene.Path)
            : Encoding.UTF8.GetBytes("scene:" + scene.Name);
        return SHA256.HashData(bytes)[..GhostFile.HashLength];
    }

    /// <summary>Hashes a car template (not a live copy, whose fields the run has changed).</summary>
    public static byte[] OfCar(SceneObject car) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(TuningText(car)))[..GhostFile.HashLength];

    /// <summary>The tuning text the car hash is taken of; tests read it to see what counts.</summary>
    internal static string TuningText(SceneObject car)
    {
        var text = new StringBuilder();
        Describe(car, "", text);
        return text.ToString();
    }

    private static void Describe(SceneObject obj, string path, StringBuilder text)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var c = obj.GetComponentAt(i);
            if (!IsTuning(c))
                continue;
            text.Append(path).Append('/').Append(c.GetType().Name).Append('\n');
            foreach (var m in ComponentTypeInfo.Of(c.GetType()).Members)
            {
                text.Append("  ").Append(m.Name).Append('=');
                object? value;
                try
                {
                    value = m.GetValue(c);
                }
                catch (TargetInvocationException)
                {
                    value = "?";
                }
                Value(value, text, 0);
                text.Append('\n');
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i).SceneObject;
            Describe(child, path + "/" + child.Name, text);
        }
    }

    private static bool IsTuning(Component c) =>
        c is CarController || c.GetType().Namespace == "BayRush.Platform.Physics";

    private static void Value(object? value, StringBuilder text, int depth)
    {
        switch (value)
        {
            case null: text.Append("null"); return;
            case float f: text.Append(f.ToString("R", CultureInfo.InvariantCulture)); return;
            case double d: text.Append(d.ToString("R", CultureInfo.InvariantCulture)); return;
            case string s: text.Append('"').Append(s).Append('"'); return;
            case Vector2 v: text.Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Y.ToString("R", CultureInfo.InvariantCulture)); return;
            case Vector3 v: Vector(text, v.X, v.Y, v.Z); return;
            case Quaternion q: Vector(text, q.X, q.Y, q.Z); text.Append(',').Append(q.W.ToString("R", CultureInfo.InvariantCulture)); return;
            case SceneObject o: text.Append('@').Append(o.Name); return;
            case Component c: text.Append('@').Append(OwnerName(c)).Append(':').Append(c.GetType().Name); return;
            case IFormattable f: text.Append(f.ToString(null, CultureInfo.InvariantCulture)); return;
            case bool b: text.Append(b ? "true" : "false"); return;
            case IEnumerable items:
                text.Append('[');
                foreach (var item in items)
                {
                    Value(item, text, depth + 1);
                    text.Append(';');
                }
                text.Append(']');
                return;
        }
        if (depth > 3)
        {
            text.Append('…');
            return;
        }
        // A settings record (a friction curve, a spring): its public fields.
        text.Append('{');
        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            text.Append(field.Name).Append(':');
            Value(field.GetValue(value), text, depth + 1);
            text.Append(';');
        }
        text.Append('}');
    }

    private static string OwnerName(Component c)
    {
        try
        {
            return c.SceneObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private static void Vector(StringBuilder text, float x, float y, float z) =>
        text.Append(x.ToString("R", CultureInfo.InvariantCulture)).Append(',')
            .Append(y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
            .Append(z.ToString("R", CultureInfo.InvariantCulture));
}
