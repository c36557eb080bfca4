/*
 * Checks how scene and prefab files turn into live objects: field values, references by path,
 * prefab instances with overrides, and the errors for broken files. Each test writes what it needs
 * to a temporary asset folder, loads scene text into a fresh engine and inspects the result.
 * Holder is the component that carries a field of each kind under test. The prefab tests also look
 * at the shared template that LoadPrefab returns, since changes to an instance must not reach it.
 */
using System.Numerics;
using BayRush.Platform.Scenes;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Scenes;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// The references start at the prefab's own root name, Car. An instance may be called something
    /// else, so these paths show whether references are tied to the instance's parts or looked up
    /// by name in the scene.
    /// </summary>
    private const string CarPrefab = """
        { "name": "Car", "tag": "Vehicle",
          "components": [ { "type": "Holder", "speed": 10, "title": "car", "target": "Car/Body/Wheel", "partner": "Car/Body" } ],
          "children": [ { "name": "Body", "components": [ { "type": "Holder", "speed": 1 } ], "children": [ { "name": "Wheel" } ] } ] }
        """;

    private readonly TempAssets assets = new TempAssets().With("prefabs/Car.json", CarPrefab);

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// A null object path or field means that the message prefix has no such part, as for bad JSON,
    /// where no object has been read yet. List items and nested records are named within the field,
    /// as in marks[1] and wheel.width.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string> BrokenScenes => new()
    {
        // what is wrong, the file's objects, then the object path, field and problem the message must name
        { "unknown type", """[ { "name": "Car", "children": [ { "name": "Body", "components": [ { "type": "Nope" } ] } ] } ]""", "Car/Body", "type", "unknown component type 'Nope'" },
        { "unknown field", """[ { "name": "Car", "components": [ { "type": "Holder", "sped": 3 } ] } ]""", "Car", "sped", "Holder has no such field" },
        { "unknown object key", """[ { "name": "Car", "colour": "red" } ]""", "Car", "colour", "unknown key" },
        { "unknown reference", """[ { "name": "Car", "components": [ { "type": "Holder", "target": "Car/Missing" } ] } ]""", "Car", "target", "no object at 'Car/Missing'" },
        { "reference without the component", """[ { "name": "Car", "components": [ { "type": "Holder", "partner": "Other" } ] }, { "name": "Other" } ]""", "Car", "partner", "'Other' has no Holder" },
        { "text for a number", """[ { "name": "Car", "components": [ { "type": "Holder", "speed": "fast" } ] } ]""", "Car", "speed", "expected a number" },
        { "fraction for a whole number", """[ { "name": "Car", "components": [ { "type": "Holder", "laps": 1.5 } ] } ]""", "Car", "laps", "" },
        { "number for a flag", """[ { "name": "Car", "components": [ { "type": "Holder", "armed": 1 } ] } ]""", "Car", "armed", "expected true or false" },
        { "unknown enum name", """[ { "name": "Car", "components": [ { "type": "Holder", "gear": "Neutral" } ] } ]""", "Car", "gear", "expected one of Park, Drive, Reverse" },
        { "short vector", """[ { "name": "Car", "transform": { "position": [ 1, 2 ] } } ]""", "Car", "transform.position", "expected a list of 3 numbers" },
        { "bad list item", """[ { "name": "Car", "components": [ { "type": "Holder", "marks": [ 1, "x" ] } ] } ]""", "Car", "marks[1]", "expected a number" },
        { "unknown record field", """[ { "name": "Car", "components": [ { "type": "Holder", "wheel": { "width": 2 } } ] } ]""", "Car", "wheel.width", "WheelSettings has no such field" },
        { "name not text", """[ { "name": "Car", "children": [ { "name": 5 } ] } ]""", "Car/?", "name", "expected a string" },
        { "no name", """[ { "components": [] } ]""", "?", "name", "every object needs a name" },
        { "unknown prefab", """[ { "name": "Ghost", "prefab": "prefabs/Ghost.json" } ]""", "Ghost", "prefab", "prefab 'prefabs/Ghost.json' not found" },
        { "override of a missing child", """[ { "name": "Red", "prefab": "prefabs/Car.json", "overrides": { "Trunk": { "Holder": { } } } } ]""", "Red", "overrides", "the prefab has no object 'Trunk'" },
        { "override of an unknown field", """[ { "name": "Red", "prefab": "prefabs/Car.json", "overrides": { "Body": { "Holder": { "sped": 1 } } } } ]""", "Red/Body", "sped", "Holder has no such field" },
        { "bad JSON", """[ { "name": "Car", """, null, null, "is not valid JSON at line 2" },
    };

    /// <summary>
    /// A good scene is loaded first, so that each broken file has something to replace. The load
    /// must throw, and the earlier scene must still be active with its object alive.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenSceneFile_FailsWithOneLineNamingFileObjectAndField_AndLeavesTheSceneStanding(string what, string objects, string? objectPath, string? field, string problem)
    {
        using var engine = TestEngines.WithRecorders(assetsRoot: assets.Root);
        engine.Scenes.LoadSceneFromText("""{ "objects": [ { "name": "Standing" } ] }""", "Old");

        var error = Assert.Throws<SceneFileException>(() =>
            engine.Scenes.LoadSceneFromText("{ \"objects\":\n" + objects + " }", "Broken", "scenes/Broken.json"));

        // Builds the exact prefix of the message. For the unknown field row it is
        // "scenes/Broken.json: object 'Car', field 'sped': ".
        var expectedStart = "scenes/Broken.json"
            + (objectPath == null ? "" : $": object '{objectPath}'")
            + (field == null ? "" : $", field '{field}'")
            + ": ";
        Assert.StartsWith(expectedStart, error.Message);
        Assert.Contains(problem, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        // Asks for some text after the prefix, so that a row which demands no particular wording
        // still needs a reason in the message.
        Assert.True(error.Message.Length > expectedStart.Length, what);
        Assert.Equal("Old", engine.Scenes.ActiveSceneName);
        Assert.True(engine.FindByName("Standing")!.IsAlive);
    }

    [Fact]
    public void Fields_TakeEveryKindOfValue_AndReferencesByPathReachObjectsAnywhereInTheFile()
    {
        using var engine = TestEngines.WithRecorders(assetsRoot: assets.Root);
        // A refers to B and C, which come later in the file, and B refers back to A. No order of
        // creation could satisfy both, so references can only be filled in once all the objects
        // exist.
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "A", "components": [ { "type": "Holder",
                  "speed": 2.5, "laps": 3, "title": "first", "armed": true, "gear": "Reverse",
                  "offset": [ 1, 2, 3 ], "marks": [ 4, 5 ], "wheel": { "radius": 0.3, "driven": true },
                  "target": "B/C", "anchor": "B", "partner": "B", "template": { "prefab": "prefabs/Car.json" },
                  "secret": 4.5 } ] },
              { "name": "B", "transform": { "position": [ 0, 5, 0 ], "rotation": [ 0, 90, 0 ], "scale": [ 2, 2, 2 ] },
                "components": [ { "type": "Holder", "partner": "A", "target": null, "enabled": false } ],
                "children": [ { "name": "C" } ] } ] }
            """);
        var a = engine.FindByName("A")!.GetComponent<Holder>()!;
        var b = engine.FindByName("B")!;
        var bHolder = b.GetComponent<Holder>()!;

        Assert.Equal((2.5f, 3, "first", true, Gear.Reverse), (a.speed, a.laps, a.title, a.armed, a.gear));
        Assert.Equal(new Vector3(1, 2, 3), a.offset);
        Assert.Equal([4, 5], a.marks);
        Assert.Equal((0.3f, true), (a.wheel.radius, a.wheel.driven));
        // The file's key is secret, while the test can reach the value only through this property.
        Assert.Equal(4.5f, a.Secret);
        // The type of the field decides what a path yields: target takes the object itself, anchor
        // its Transform and partner the Holder on it. The path B therefore gives two different
        // things in the same component.
        Assert.Same(b.Transform.GetChild(0).SceneObject, a.target);
        Assert.Same(b.Transform, a.anchor);
        Assert.Same(bHolder, a.partner);
        Assert.Same(a, bHolder.partner);
        // A null in the file is a valid value for a reference and not an unknown path.
        Assert.Null(bHolder.target);
        Assert.False(bHolder.Enabled);
        // The field holds the template itself, the same object that LoadPrefab hands out, and not
        // an instance. A template belongs to no engine, hence the null below.
        Assert.Same(engine.Scenes.LoadPrefab("prefabs/Car.json"), a.template);
        Assert.Null(a.template!.Engine);
        Assert.Equal(new Vector3(0, 5, 0), b.Transform.Position);
        // Rotations in the file are in degrees. The angle comes back by way of a float conversion,
        // so it is compared to three decimals.
        Assert.Equal(90f, b.Transform.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
    }

    [Fact]
    public void PrefabInstances_TakeTheirOverrides_AndPointAtTheirOwnParts()
    {
        using var engine = TestEngines.WithRecorders(assetsRoot: assets.Root);
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "Red", "prefab": "prefabs/Car.json", "transform": { "position": [ 5, 0, 0 ] },
                "overrides": { "": { "Holder": { "speed": 20 } }, "Body": { "Holder": { "title": "red body", "enabled": false } } },
                "components": [ { "type": "Holder", "title": "added", "target": "Red/Body/Wheel" } ] },
              { "prefab": "prefabs/Car.json" } ] }
            """);
        // Roots keep the order of the file, so index 0 is Red and index 1 the instance without a
        // name.
        var roots = engine.Scenes.ActiveScene.RootObjects;
        var red = roots[0];
        var plain = roots[1];
        var redHolder = red.GetComponent<Holder>()!;
        var redBody = red.Transform.Find("Body")!.SceneObject.GetComponent<Holder>()!;

        // The instance's name replaces Car, while the tag, which the instance does not give, still
        // comes from the prefab.
        Assert.Equal(("Red", "Vehicle"), (red.Name, red.Tag));
        Assert.Equal(new Vector3(5, 0, 0), red.Transform.Position);
        // An override changes only the fields it lists: speed goes from 10 to 20 and title stays
        // as the prefab has it.
        Assert.Equal((20f, "car"), (redHolder.speed, redHolder.title));
        Assert.Equal((1f, "red body", false), (redBody.speed, redBody.title, redBody.Enabled));
        // The prefab wrote this path as Car/Body/Wheel, yet no object called Car holds it here.
        // The reference must follow the copy, whatever its root is called.
        Assert.Same(red.Transform.Find("Body/Wheel")!.SceneObject, redHolder.target);
        Assert.Same(redBody, redHolder.partner);
        // Components listed on an instance are added to its root, after the prefab's own.
        var added = Assert.IsType<Holder>(red.GetComponentAt(red.ComponentCount - 1));
        Assert.Equal("added", added.title);
        // A component listed on the instance belongs to the scene file, so its path starts at the
        // scene name Red and not at the prefab's Car.
        Assert.Same(red.Transform.Find("Body/Wheel")!.SceneObject, added.target);

        // An instance without a name takes the prefab's. It must also show none of the values that
        // Red overrides, or the two would share components.
        Assert.Equal("Car", plain.Name);
        Assert.Equal((10f, ""), (plain.GetComponent<Holder>()!.speed, plain.Transform.Find("Body")!.SceneObject.GetComponent<Holder>()!.title));
        Assert.Same(plain.Transform.Find("Body/Wheel")!.SceneObject, plain.GetComponent<Holder>()!.target);
        Assert.Same(engine, plain.Engine);

        // Instances are made from this template, so an override that leaked into it would alter
        // later copies. Its own references must also still point at its own parts.
        var template = engine.Scenes.LoadPrefab("prefabs/Car.json");
        Assert.Equal(10f, template.GetComponent<Holder>()!.speed);
        Assert.Same(template.Transform.Find("Body/Wheel")!.SceneObject, template.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void A_button_in_a_prefab_calls_its_own_copy_not_the_template_or_another_copy()
    {
        // The button's target is the prefab's root name, Tile, but the instances are called A and
        // B. The click has to reach the root of the copy that the button sits in.
        assets.With("prefabs/Tile.json", """
            { "name": "Tile", "components": [ { "type": "Pinger" } ],
              "children": [ { "name": "Go", "components": [ { "type": "Button",
                "onClick": [ { "target": "Tile", "component": "Pinger", "operation": "Ping" } ] } ] } ] }
            """);
        using var engine = TestEngines.WithRecorders(assetsRoot: assets.Root);
        engine.Scenes.LoadSceneFromText("""
            { "objects": [ { "name": "A", "prefab": "prefabs/Tile.json" }, { "name": "B", "prefab": "prefabs/Tile.json" } ] }
            """);
        var roots = engine.Scenes.ActiveScene.RootObjects;
        roots[0].Transform.Find("Go")!.SceneObject.GetComponent<BayRush.Platform.Ui.Button>()!.Click();

        // One click on A's button gives the counts 1, 0 and 0 for A, B and the template. A target
        // left pointing at the template would raise the last count.
        Assert.Equal(1, roots[0].GetComponent<Pinger>()!.pings);
        Assert.Equal(0, roots[1].GetComponent<Pinger>()!.pings);
        Assert.Equal(0, engine.Scenes.LoadPrefab("prefabs/Tile.json").GetComponent<Pinger>()!.pings);
    }
}
