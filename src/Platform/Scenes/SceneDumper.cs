/*
 * Dumps the running scene as indented JSON by walking the object tree from its roots. The path and
 * string entry points both end in the stream overload, which writes a small header and hands each
 * root to WriteObject; that writes the object's components and then calls itself for the children.
 * Member values go through WriteValue, which picks a JSON form by runtime type and calls itself
 * for list items and record fields. Links to scene objects become short references through
 * WriteReference instead of nested objects, so objects that point at each other do not make the
 * walk loop. The class keeps no state between calls and reads the live objects directly.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using BayRush.Platform.Core;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Writes the live scene as JSON: every object with its world position and every component with all
/// its fields under their exact names, so a script can read any value of a run.
/// </summary>
public static class SceneDumper
{
    /// <summary>
    /// Limits how deep records are opened field by field. A component's own member is at depth 0
    /// and each list, record or binding argument adds one, so a record met at depth 8 is written as
    /// its ToString text.
    /// </summary>
    private const int MaxRecordDepth = 8;
    private const string SceneHandleName = "BayRush.Platform.Scenes.Scene";

    public static void Write(EngineCore engine, string path)
    {
        // Taking the full path first gives a bare name such as "dump.json" a parent folder, the
        // current directory.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        // FileMode.Create empties an existing file, so a shorter dump leaves no tail of an older
        // one.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(engine, stream);
    }

    public static void Write(EngineCore engine, Stream stream)
    {
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteString("scene", engine.Scenes.ActiveSceneName);
        w.WriteNumber("buildIndex", engine.Scenes.ActiveSceneBuildIndex);
        w.WriteNumber("time", engine.Time.TimeSinceStartPrecise);
        w.WriteNumber("frame", engine.Time.FrameCount);
        w.WritePropertyName("objects");
        w.WriteStartArray();
        foreach (var root in engine.Scenes.ActiveScene.RootObjects)
            WriteObject(w, engine, root);
        // Persistent roots follow the scene's own in the same array, with nothing to mark them
        // apart.
        foreach (var root in engine.SceneManager.PersistentRoots)
            WriteObject(w, engine, root);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static string WriteToString(EngineCore engine)
    {
        using var ms = new MemoryStream();
        Write(engine, ms);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, EngineCore engine, SceneObject obj)
    {
        // Returning here drops the whole subtree, since children are written further down.
        if (obj.destroyed)
            return;
        w.WriteStartObject();
        w.WriteString("name", obj.Name);
        w.WriteString("tag", obj.Tag);
        w.WriteBoolean("active", obj.ActiveSelf);
        w.WritePropertyName("position");
        WriteVector(w, obj.Transform.Position);
        w.WritePropertyName("rotation");
        WriteVector(w, obj.Transform.EulerAngles);
        // The loop stops at the first component that supplies a rectangle, so the object gets at
        // most one "rect" key; with none, the key is absent.
        foreach (var c in obj.components)
        {
            if (c is IDumpRect rect && rect.TryGetReferenceRect(out var r))
            {
                w.WritePropertyName("rect");
                w.WriteStartArray();
                WriteFloat(w, r.X);
                WriteFloat(w, r.Y);
                WriteFloat(w, r.Z);
                WriteFloat(w, r.W);
                w.WriteEndArray();
                break;
            }
        }
        w.WritePropertyName("components");
        w.WriteStartArray();
        foreach (var c in obj.components)
        {
            if (c.removed)
                continue;
            var info = ComponentTypeInfo.Of(c.GetType());
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            // A type that lists its own "enabled" member writes it in the loop below; writing it
            // here too would repeat the key.
            if (!info.MembersByName.ContainsKey("enabled"))
                w.WriteBoolean("enabled", c.Enabled);
            foreach (var m in info.Members)
            {
                w.WritePropertyName(m.Name);
                // The property name is already out, so exactly one value must follow. Reading
                // before writing means a failing getter can still be answered with a plain null.
                object? value;
                try
                {
                    value = m.GetValue(c);
                }
                catch (TargetInvocationException)
                {
                    // A property that cannot be read in this state (say, before its world exists) dumps as null.
                    value = null;
                }
                WriteValue(w, engine, value, 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Without children the key is left out, so a reader must take its absence as none.
        if (obj.Transform.ChildCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            for (int i = 0; i < obj.Transform.ChildCount; i++)
                WriteObject(w, engine, obj.Transform.GetChild(i).SceneObject);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, EngineCore engine, object? value, int depth)
    {
        // These cases come before the general ones below: a vector would otherwise be opened as a
        // struct, and a value type registered with the scene manager is asked for only if no case
        // here matches.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: WriteFloat(w, f); return;
            case double d: WriteDouble(w, d); return;
            case string s: w.WriteStringValue(s); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); WriteFloat(w, v2.X); WriteFloat(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: WriteVector(w, v3); return;
            case Vector4 v4: w.WriteStartArray(); WriteFloat(w, v4.X); WriteFloat(w, v4.Y); WriteFloat(w, v4.Z); WriteFloat(w, v4.W); w.WriteEndArray(); return;
            case Quaternion q: w.WriteStartArray(); WriteFloat(w, q.X); WriteFloat(w, q.Y); WriteFloat(w, q.Z); WriteFloat(w, q.W); w.WriteEndArray(); return;
            case SceneObject o: WriteReference(w, o); return;
            case Transform t: WriteReference(w, t.SceneObject); return;
            // A component link is written as its owner's reference, without the component's type;
            // a dead or ownerless one becomes null.
            case Component c:
                if (c.IsAlive && c.owner != null) WriteReference(w, c.owner); else w.WriteNullValue();
                return;
            case OperationBinding b:
                w.WriteStartObject();
                w.WritePropertyName("target");
                WriteReference(w, b.Target.owner!);
                w.WriteString("component", b.Target.GetType().Name);
                w.WriteString("operation", b.Operation);
                if (b.Argument != null)
                {
                    w.WritePropertyName("argument");
                    WriteValue(w, engine, b.Argument, depth + 1);
                }
                w.WriteEndObject();
                return;
            case Delegate:
                w.WriteNullValue();
                return;
            case Scene:
                // A scene handle has no state worth showing; it keeps the name dumps have always given it
                // (from when it lived here), so dumps stay comparable across the move into Core.
                w.WriteStringValue(SceneHandleName);
                return;
        }
        // A registered writer must emit exactly one JSON value, because the property name or list
        // slot is already waiting for it.
        if (engine.SceneManager.TryWriteCustomValue(w, value))
            return;
        if (engine.SceneManager.Assets.PathOf(value) is { } assetPath)
        {
            w.WriteStringValue(assetPath);
            return;
        }
        var type = value.GetType();
        // Only arrays and List<T> itself are written as lists; a Dictionary, for one, falls
        // through to its ToString text.
        if (value is IList list && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
        {
            w.WriteStartArray();
            foreach (var item in list)
                WriteValue(w, engine, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        if (type.IsPrimitive)
        {
            w.WriteNumberValue(Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Types in System namespaces are kept whole, so a DateTime ends as text. A class needs the
        // Serializable attribute to be opened, while a struct does not.
        if (depth < MaxRecordDepth && (type.IsDefined(typeof(SerializableAttribute), false) || type.IsValueType) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            w.WriteStartObject();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Auto-property backing fields have names like <Count>k__BackingField; skipping
                // them keeps those properties out of the record.
                if (f.Name.Contains('<'))
                    continue;
                w.WritePropertyName(f.Name);
                WriteValue(w, engine, f.GetValue(value), depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        w.WriteStringValue(value.ToString());
    }

    private static void WriteReference(Utf8JsonWriter w, SceneObject o)
    {
        if (o.destroyed)
        {
            w.WriteNullValue();
            return;
        }
        // An object with no engine is not live. A prefab template is written as {"prefab": path},
        // which a reader can tell from the plain path string of a live object.
        if (o.Engine == null)
        {
            if (o.TemplateSource != null)
            {
                w.WriteStartObject();
                w.WriteString("prefab", o.TemplateSource);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNullValue();
            }
            return;
        }
        w.WriteStringValue(o.Transform.GetPath());
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        WriteFloat(w, v.X);
        WriteFloat(w, v.Y);
        WriteFloat(w, v.Z);
        w.WriteEndArray();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // JSON has no NaN or infinity and the writer throws on them, so they go out as strings.
        if (float.IsFinite(f))
            w.WriteNumberValue(f);
        else
            w.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Kept apart from WriteFloat because widening a float shows false digits: 0.1f would print as
    /// 0.10000000149011612.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
            w.WriteNumberValue(d);
        else
            w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }
}
