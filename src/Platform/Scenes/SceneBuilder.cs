/*
 * Turns a parsed JSON document into scene objects, using one builder instance per document.
 * BuildObject walks the tree, creates objects and components, sets names, flags and poses at once,
 * and queues the JSON of component fields in a shared list. AssignFields then works through that
 * list, converting each value to its member's type through ReadValue and Convert. References are
 * looked up among the collected roots, so the roots must be filled before AssignFields runs.
 * Problems in the file are raised as a SceneFileException made by Error, and the build ends at the
 * first one.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using BayRush.Platform.Core;
using BayRush.Platform.Files;

namespace BayRush.Platform.Scenes;

/// <summary>
/// Builds the object tree of a scene or prefab file. Strict: an unknown key, type, field, reference or
/// asset stops the build with one line naming the file, the object and the field.
/// </summary>
/// <remarks>
/// Two passes: every object and component exists before any field is set, so a field may refer to any
/// object of the file, wherever it stands.
/// </remarks>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Keys are compared ordinally, so "Name" is rejected where "name" is accepted. A new key read
    /// by BuildObject must be added here too, or the check there refuses it.
    /// </summary>
    private static readonly HashSet<string> objectKeys = new(StringComparer.Ordinal) { "name", "tag", "active", "transform", "components", "children", "prefab", "overrides" };
    private static readonly HashSet<string> transformKeys = new(StringComparer.Ordinal) { "position", "rotation", "scale" };

    private readonly SceneManager scenes;
    private readonly string file;
    /// <summary>
    /// The search space of ResolvePath: a string reference starts with the name of one of these
    /// objects.
    /// </summary>
    private readonly List<SceneObject> roots = new();
    /// <summary>
    /// Filled while the tree is built and applied in the same order, so when two entries set the
    /// same member of a component, the later one wins.
    /// </summary>
    private readonly List<PendingFields> pending = new();

    private SceneBuilder(SceneManager scenes, string file)
    {
        this.scenes = scenes;
        this.file = file;
    }

    /// <summary>
    /// For a component entry, Fields is the whole JSON object including its "type" key; for an
    /// override it holds field values alone. IsOverride tells AssignFields which of the two it has.
    /// ObjectPath is kept only for error messages.
    /// </summary>
    private readonly record struct PendingFields(Component Component, JsonElement Fields, string ObjectPath, bool IsOverride);

    /// <summary>Builds the root objects of a scene document: <c>{ "objects": [ … ] }</c>.</summary>
    public static List<SceneObject> BuildScene(SceneManager scenes, SceneDocument document)
    {
        var builder = new SceneBuilder(scenes, document.DisplayPath);
        var root = document.Root;
        if (root.ValueKind != JsonValueKind.Object)
            throw builder.Error(null, null, "a scene file holds one JSON object with an \"objects\" list");
        // Runs before the check for a missing list, so a misspelt "objects" is reported by the key
        // actually written.
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects")
                throw builder.Error(null, p.Name, "unknown key (a scene file holds \"objects\")");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw builder.Error(null, "objects", "missing or not a list");
        foreach (var o in objects.EnumerateArray())
            builder.roots.Add(builder.BuildObject(o, null, ""));
        builder.AssignFields();
        return builder.roots;
    }

    /// <summary>Builds a prefab document (one object) as an engine-less template.</summary>
    public static SceneObject BuildPrefab(SceneManager scenes, SceneDocument document)
    {
        var builder = new SceneBuilder(scenes, document.DisplayPath);
        if (document.Root.ValueKind != JsonValueKind.Object)
            throw builder.Error(null, null, "a prefab file holds one object");
        var root = builder.BuildObject(document.Root, null, "");
        // The root must be in the list before AssignFields, because ResolvePath searches nothing
        // else. References inside a prefab therefore start with the prefab root's own name.
        builder.roots.Add(root);
        builder.AssignFields();
        return root;
    }

    /// <summary>
    /// Builds one entry and, by recursion, its children. The parentPath is "" for a root; otherwise
    /// it is the slash-separated path used in errors, so a child "Wheel" of "Car" is reported as
    /// "Car/Wheel".
    /// </summary>
    private SceneObject BuildObject(JsonElement json, SceneObject? parent, string parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Error(parentPath == "" ? null : parentPath, null, "an object entry must be a JSON object");
        string? name = null;
        // The name is read before the other keys are checked, so that their errors can say which
        // object is meant. An entry without a name under "Car" is reported as "Car/?".
        if (json.TryGetProperty("name", out var n))
            name = n.ValueKind == JsonValueKind.String ? n.GetString() : throw Error(parentPath == "" ? "?" : parentPath + "/?", "name", "expected a string");
        string displayName = name ?? "?";
        string path = parentPath == "" ? displayName : parentPath + "/" + displayName;
        foreach (var p in json.EnumerateObject())
            if (!objectKeys.Contains(p.Name))
                throw Error(path, p.Name, "unknown key");

        SceneObject obj;
        if (json.TryGetProperty("prefab", out var prefab))
        {
            if (prefab.ValueKind != JsonValueKind.String)
                throw Error(path, "prefab", "expected a path relative to the assets folder");
            var template = LoadTemplate(prefab.GetString()!, path, "prefab");
            // The instance is a clone, so the tag, pose, components and overrides below are
            // applied to it and not to the template. Without a name in the entry it keeps the
            // template's name, and the path is worked out again to replace the "?".
            obj = ObjectCloner.Clone(template);
            if (name != null)
                obj.Name = name;
            else
                path = parentPath == "" ? obj.Name : parentPath + "/" + obj.Name;
        }
        else
        {
            if (name == null || name.Length == 0)
                throw Error(path, "name", "every object needs a name");
            obj = new SceneObject(name);
        }

        if (json.TryGetProperty("tag", out var tag))
            obj.Tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : throw Error(path, "tag", "expected a string");
        if (json.TryGetProperty("active", out var active))
            obj.SetActiveSelfRaw(active.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, "active", "expected true or false"),
            });
        if (json.TryGetProperty("transform", out var transform))
            ReadTransform(obj, transform, path);
        // The pose in the file is relative to the parent and must stay as read. A child at 0, 1, 0
        // under an unrotated, unscaled parent at 5, 0, 0 ends up at 5, 1, 0 in the world.
        if (parent != null)
            obj.Transform.SetParent(parent.Transform, keepWorldPose: false);

        if (json.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw Error(path, "components", "expected a list");
            foreach (var c in components.EnumerateArray())
                AddComponent(obj, c, path);
        }
        // Placed after "components", so an override can also address a component this entry has
        // just added, and before "children", so override paths find the objects that came with the
        // prefab but not the children added by this entry.
        if (json.TryGetProperty("overrides", out var overrides))
        {
            if (!json.TryGetProperty("prefab", out _))
                throw Error(path, "overrides", "only a prefab instance has overrides");
            ReadOverrides(obj, overrides, path);
        }
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw Error(path, "children", "expected a list");
            foreach (var c in children.EnumerateArray())
                BuildObject(c, obj, path);
        }
        // Reached only after the children have been built, so the calls run from the leaves up,
        // each child before its parent.
        obj.RefreshActiveFlagOnly();
        return obj;
    }

    /// <summary>
    /// Poses hold plain numbers and no references, so they are set at once instead of being queued.
    /// A key that is left out keeps the current value, which for a prefab instance is the one from
    /// the template.
    /// </summary>
    private void ReadTransform(SceneObject obj, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Error(path, "transform", "expected an object with position, rotation, scale");
        foreach (var p in json.EnumerateObject())
        {
            if (!transformKeys.Contains(p.Name))
                throw Error(path, "transform." + p.Name, "unknown key");
        }
        var t = obj.Transform;
        if (json.TryGetProperty("position", out var position))
            t.LocalPosition = (Vector3)ReadValue(position, typeof(Vector3), path, "transform.position")!;
        if (json.TryGetProperty("rotation", out var rotation))
            t.LocalRotation = (Quaternion)ReadValue(rotation, typeof(Quaternion), path, "transform.rotation")!;
        if (json.TryGetProperty("scale", out var scale))
            t.LocalScale = (Vector3)ReadValue(scale, typeof(Vector3), path, "transform.scale")!;
    }

    /// <summary>
    /// Creates the component and links it to its object from both sides, through owner and the
    /// components list. Its fields are only queued here, since they may refer to objects that do
    /// not exist yet. A non-public parameterless constructor is accepted.
    /// </summary>
    private void AddComponent(SceneObject obj, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Error(path, "type", "every component needs a \"type\"");
        if (!scenes.Engine.Types.TryResolve(typeName.GetString()!, out var type, out var problem))
            throw Error(path, "type", problem!);
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.owner = obj;
        obj.components.Add(component);
        pending.Add(new PendingFields(component, json, path, IsOverride: false));
    }

    private void ReadOverrides(SceneObject instance, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw Error(path, "overrides", "expected { \"child/path\": { \"ComponentType\": { fields } } }");
        foreach (var target in json.EnumerateObject())
        {
            // An empty key means the instance itself, any other key a path below it. For an
            // instance "Car", the key "Wheels/Front" finds that descendant, and errors name it
            // "Car/Wheels/Front".
            var obj = target.Name.Length == 0 ? instance : instance.Transform.Find(target.Name)?.SceneObject;
            string targetPath = target.Name.Length == 0 ? path : path + "/" + target.Name;
            if (obj == null)
                throw Error(path, "overrides", $"the prefab has no object '{Excerpt.Of(target.Name)}'");
            if (target.Value.ValueKind != JsonValueKind.Object)
                throw Error(targetPath, "overrides", "expected { \"ComponentType\": { fields } }");
            foreach (var entry in target.Value.EnumerateObject())
            {
                if (!scenes.Engine.Types.TryResolve(entry.Name, out var type, out var problem))
                    throw Error(targetPath, "overrides", problem!);
                var component = obj.GetComponent(type) ?? throw Error(targetPath, "overrides", $"the object has no {Excerpt.Of(entry.Name)}");
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    throw Error(targetPath, entry.Name, "expected an object of field values");
                pending.Add(new PendingFields(component, entry.Value, targetPath, IsOverride: true));
            }
        }
    }

    private void AssignFields()
    {
        foreach (var (component, json, path, isOverride) in pending)
        {
            var info = ComponentTypeInfo.Of(component.GetType());
            foreach (var p in json.EnumerateObject())
            {
                // In a component entry "type" has already been used to create the component. In an
                // override it has no special meaning and is looked up like any other member name.
                if (!isOverride && p.Name == "type")
                    continue;
                // Members are tried before the built-in "enabled" switch, so a component with a
                // scene member of that name receives the value in its own member.
                if (info.MembersByName.TryGetValue(p.Name, out var member))
                {
                    member.SetValue(component, ReadValue(p.Value, member.Type, path, p.Name));
                    continue;
                }
                if (p.Name == "enabled")
                {
                    component.Enabled = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(path, "enabled", "expected true or false"),
                    };
                    continue;
                }
                throw Error(path, p.Name, $"{component.GetType().Name} has no such field");
            }
        }
    }

    /// <summary>
    /// Gives conversion failures a place: plain exceptions from JSON getters, asset loading or
    /// custom readers become an error with the object path and field. A SceneFileException passes
    /// unchanged, because a nested call has already named the more exact spot, such as "points[2]".
    /// </summary>
    private object? ReadValue(JsonElement v, Type type, string path, string field)
    {
        try
        {
            return Convert(v, type, path, field);
        }
        catch (SceneFileException)
        {
            throw;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            throw Error(path, field, e.Message);
        }
    }

    /// <summary>
    /// Picks the conversion by the member's type, and the order of the tests matters. Numbers,
    /// strings, enums, vectors and quaternions are settled first, then custom readers, null,
    /// references, assets, and finally lists and records, whose parts come back through ReadValue.
    /// </summary>
    private object? Convert(JsonElement v, Type type, string path, string field)
    {
        if (type == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, field, "expected true or false"),
            };
        // A fraction such as 1.5 and a number outside the int range, such as 3000000000, both fail
        // here with the same message.
        if (type == typeof(int)) return RequireNumber(v, path, field).TryGetInt32(out var i32) ? i32 : throw Error(path, field, "expected a whole number");
        if (type == typeof(long)) return RequireNumber(v, path, field).TryGetInt64(out var i64) ? i64 : throw Error(path, field, "expected a whole number");
        if (type == typeof(float)) return ReadFloat(v, path, field);
        if (type == typeof(double)) return (double)ReadFloat(v, path, field);
        if (type == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error(path, field, "expected a string"),
            };
        if (type.IsEnum)
        {
            // Names must match in case. IsDefined is needed as well, because TryParse also accepts
            // numeric text such as "99" when no member has that value.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
                return e;
            if (v.ValueKind == JsonValueKind.Number && Enum.IsDefined(type, Enum.ToObject(type, v.GetInt32())))
                return Enum.ToObject(type, v.GetInt32());
            throw Error(path, field, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var a = Floats(v, 2, path, field); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(v, 3, path, field); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(v, 4, path, field); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees; four are the quaternion itself (as dumps write it).
            int length = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
            // Any length but 4 is checked against 3, so a list of two numbers, or a value that is
            // no list, fails with a request for three.
            var a = Floats(v, length == 4 ? 4 : 3, path, field);
            return length == 4 ? Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])) : Rotation.Euler(a[0], a[1], a[2]);
        }
        // Asked before the null test below, so a custom reader may give null a meaning of its own.
        // The types handled above never get here.
        if (scenes.TryReadCustomValue(type, v, out var custom))
            return custom;
        if (v.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return null;
        if (type == typeof(SceneObject))
            return ReadObjectReference(v, path, field);
        if (type == typeof(Transform))
            return ReadObjectReference(v, path, field)?.Transform;
        if (typeof(Component).IsAssignableFrom(type))
        {
            // Null cannot come back here: component types are classes, and a JSON null has already
            // returned in the test above.
            var obj = ReadObjectReference(v, path, field)!;
            return obj.GetComponent(type) ?? throw Error(path, field, $"'{Describe(v)}' has no {type.Name}");
        }
        if (type == typeof(OperationBinding))
            return ReadBinding(v, path, field);
        if (scenes.Assets.Handles(type))
        {
            if (v.ValueKind != JsonValueKind.String)
                throw Error(path, field, "expected an asset path");
            return scenes.Assets.Load(type, v.GetString()!);
        }
        if (type.IsArray)
        {
            var items = ReadList(v, type.GetElementType()!, path, field);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(v, type.GetGenericArguments()[0], path, field))
                list.Add(item);
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), inherit: false) && v.ValueKind == JsonValueKind.Object)
            return ReadRecord(v, type, path, field);
        throw Error(path, field, $"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Each element goes through ReadValue with its index added to the field name, so a bad third
    /// entry of "points" is reported as "points[2]". Null elements are allowed wherever the element
    /// type accepts null.
    /// </summary>
    private List<object?> ReadList(JsonElement v, Type elementType, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Error(path, field, "expected a list");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
            items.Add(ReadValue(item, elementType, path, $"{field}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Fills fields, public or not, by their exact names; keys left out keep what the constructor
    /// set. The record is held as an object, so for a struct SetValue writes into that one boxed
    /// copy, which is then returned. Errors inside use dotted names such as "wheel.radius".
    /// </summary>
    private object ReadRecord(JsonElement v, Type type, string path, string field)
    {
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var p in v.EnumerateObject())
        {
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw Error(path, field + "." + p.Name, $"{type.Name} has no such field");
            f.SetValue(record, ReadValue(p.Value, f.FieldType, path, field + "." + p.Name));
        }
        return record;
    }

    private OperationBinding ReadBinding(JsonElement v, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Object
            || !v.TryGetProperty("target", out var target)
            || !v.TryGetProperty("component", out var componentName)
            || !v.TryGetProperty("operation", out var operation)
            || componentName.ValueKind != JsonValueKind.String
            || operation.ValueKind != JsonValueKind.String)
            throw Error(path, field, "expected { \"target\": path, \"component\": type, \"operation\": name }");
        foreach (var p in v.EnumerateObject())
            if (p.Name is not ("target" or "component" or "operation" or "argument"))
                throw Error(path, field + "." + p.Name, "unknown key");
        var obj = ReadObjectReference(target, path, field + ".target")!;
        if (!scenes.Engine.Types.TryResolve(componentName.GetString()!, out var type, out var problem))
            throw Error(path, field + ".component", problem!);
        var component = obj.GetComponent(type) ?? throw Error(path, field, $"'{Excerpt.Of(target.GetString())}' has no {type.Name}");
        object? argument = null;
        if (v.TryGetProperty("argument", out var arg))
        {
            // The JSON form decides the argument's type: 3 becomes an int, while 2.5 and 3.0
            // become floats. Find matches that type against the parameter without converting, so
            // an operation taking a float needs 3.0 rather than 3.
            argument = arg.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => arg.GetString(),
                JsonValueKind.Number when arg.TryGetInt32(out var i) => i,
                JsonValueKind.Number => arg.GetSingle(),
                _ => throw Error(path, field + ".argument", "expected a bool, number or string"),
            };
        }
        // Checked ahead of the OperationBinding constructor, which makes the same search, so that
        // the error points at ".operation" and not at the whole binding. Without an argument, an
        // operation with no parameters or with a single bool is accepted.
        if (OperationBinding.Find(type, operation.GetString()!, argument) == null)
            throw Error(path, field + ".operation", $"{type.Name} has no operation '{Excerpt.Of(operation.GetString())}' for that argument");
        return new OperationBinding(component, operation.GetString()!, argument);
    }

    /// <summary>
    /// Accepts null, a path within this document, or an object whose only key is "prefab". The last
    /// gives the template itself, not a clone as in BuildObject, so the field holds something to
    /// copy from and not an object of this scene.
    /// </summary>
    private SceneObject? ReadObjectReference(JsonElement v, string path, string field)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return ResolvePath(v.GetString()!, path, field);
            case JsonValueKind.Object when v.TryGetProperty("prefab", out var prefab) && prefab.ValueKind == JsonValueKind.String:
                foreach (var p in v.EnumerateObject())
                    if (p.Name != "prefab")
                        throw Error(path, field, $"unknown key '{Excerpt.Of(p.Name)}' in a prefab reference");
                return LoadTemplate(prefab.GetString()!, path, field);
            default:
                throw Error(path, field, "expected an object path or { \"prefab\": path }");
        }
    }

    /// <summary>
    /// Splits at the first slash: "Car/Wheels/Front" looks for roots named "Car" and asks each for
    /// "Wheels/Front". The loop goes on after a match so that a second root with the same path is
    /// noticed. Two roots named "Car" are no problem while only one of them has the rest of the
    /// path.
    /// </summary>
    private SceneObject ResolvePath(string reference, string path, string field)
    {
        int slash = reference.IndexOf('/');
        string rootName = slash < 0 ? reference : reference[..slash];
        SceneObject? match = null;
        foreach (var root in roots)
        {
            if (root.Name != rootName)
                continue;
            var found = slash < 0 ? root : root.Transform.Find(reference[(slash + 1)..])?.SceneObject;
            if (found == null)
                continue;
            if (match != null)
                throw Error(path, field, $"reference '{Excerpt.Of(reference)}' is ambiguous: two objects have that path");
            match = found;
        }
        return match ?? throw Error(path, field, $"no object at '{Excerpt.Of(reference)}'");
    }

    /// <summary>
    /// Restates a loading failure as an error of the file that asked for the prefab. BuildObject
    /// calls this outside ReadValue, so the exception would otherwise leave without the object's
    /// path.
    /// </summary>
    private SceneObject LoadTemplate(string relativePath, string path, string field)
    {
        try
        {
            return scenes.LoadPrefab(relativePath);
        }
        catch (InvalidDataException e)
        {
            throw Error(path, field, e.Message);
        }
    }

    private JsonElement RequireNumber(JsonElement v, string path, string field) =>
        v.ValueKind == JsonValueKind.Number ? v : throw Error(path, field, "expected a number");

    private float ReadFloat(JsonElement v, string path, string field)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return v.GetSingle();
        // JSON has no number form for these three values, so they are written as strings, in
        // exactly this spelling. Any other string falls through to the error.
        if (v.ValueKind == JsonValueKind.String)
        {
            switch (v.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw Error(path, field, "expected a number");
    }

    /// <summary>
    /// The length is checked before reading, so callers may index the result up to count without
    /// further tests.
    /// </summary>
    private float[] Floats(JsonElement v, int count, string path, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error(path, field, $"expected a list of {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
            result[i++] = ReadFloat(item, path, field);
        return result;
    }

    /// <summary>
    /// A reference may also be a prefab object, on which GetString would throw, so anything but a
    /// string is shown as its raw JSON.
    /// </summary>
    private static string Describe(JsonElement v) => Excerpt.Of(v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText());

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(…)" inside
    /// ?? and switch expressions. A null path means the problem concerns the document as a whole, a
    /// null field that no single key is to blame.
    /// </summary>
    private SceneFileException Error(string? objectPath, string? field, string problem) => new(file, objectPath, field, problem);
}
