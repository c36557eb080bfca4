/*
 * Checks the JSON that SceneDumper writes for an engine: the scene, its clock and the tree of
 * objects with their components' fields. The larger test loads a scene from temporary asset files,
 * runs frames, destroys one object and then parses the dump; the other builds its scene in code,
 * without any file. Both read the text back through JsonDocument, so they depend on key names and
 * values and not on layout.
 */
using System.Text.Json;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Scenes;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Scenes;

public sealed class SceneDumperTests
{
    [Fact]
    public void Dump_ShowsTheSceneTheClockAndEveryObjectWithItsFieldsUnderTheirExactNames()
    {
        // Doomed has to exist in the file because Body's Holder refers to it, and a path that
        // leads nowhere fails the load. It is destroyed only later, which leaves Body with a
        // reference to a dead object.
        using var assets = new TempAssets()
            .WithBuildOrder("Menu", "Track")
            .With("prefabs/Cone.json", """{ "name": "Cone" }""")
            .WithScene("Track", """
                { "objects": [
                  { "name": "Car", "tag": "Player", "transform": { "position": [ 1, 0, 0 ], "rotation": [ 0, 90, 0 ] },
                    "components": [ { "type": "Holder", "speed": 2.5, "title": "car", "gear": "Drive", "marks": [ 4, 5 ],
                                      "offset": [ 1, 2, 3 ], "wheel": { "radius": 0.5, "driven": true }, "secret": 7,
                                      "target": "Car/Body", "partner": "Car/Body", "template": { "prefab": "prefabs/Cone.json" } } ],
                    "children": [ { "name": "Body", "active": false, "transform": { "position": [ 0, 0, 2 ] },
                                    "components": [ { "type": "Holder", "target": "Doomed", "enabled": false } ] } ] },
                  { "name": "Doomed" } ] }
                """);
        using var engine = TestEngines.WithRecorders(assetsRoot: assets.Root);
        engine.Scenes.LoadSceneNow("Track");
        using var host = new HeadlessHost(engine, 50);
        host.RunFrames(10);
        // One more frame runs after Destroy, so the dump is taken once the removal has gone
        // through.
        engine.Destroy(engine.FindByName("Doomed"));
        host.RunFrames(1);

        using var dump = JsonDocument.Parse(SceneDumper.WriteToString(engine));
        var root = dump.RootElement;
        Assert.Equal("Track", root.GetProperty("scene").GetString());
        // Track stands second in the build order, after Menu at 0.
        Assert.Equal(1, root.GetProperty("buildIndex").GetInt32());
        // Compared without a tolerance: no frame runs between the dump and this read, and the
        // number must survive the trip through text exactly.
        Assert.Equal(engine.Time.TimeSinceStartPrecise, root.GetProperty("time").GetDouble());
        var objects = root.GetProperty("objects");
        Assert.Equal(1, objects.GetArrayLength()); // the destroyed object is gone

        var car = objects[0];
        Assert.Equal(("Car", "Player", true), (car.GetProperty("name").GetString(), car.GetProperty("tag").GetString(), car.GetProperty("active").GetBoolean()));
        Assert.Equal([1f, 0f, 0f], Floats(car.GetProperty("position")));
        var holder = car.GetProperty("components")[0];
        Assert.Equal("Holder", holder.GetProperty("type").GetString());
        Assert.Equal(2.5f, holder.GetProperty("speed").GetSingle());
        Assert.Equal("car", holder.GetProperty("title").GetString());
        Assert.Equal("Drive", holder.GetProperty("gear").GetString());
        Assert.Equal([4f, 5f], Floats(holder.GetProperty("marks")));
        Assert.Equal([1f, 2f, 3f], Floats(holder.GetProperty("offset")));
        Assert.Equal(0.5f, holder.GetProperty("wheel").GetProperty("radius").GetSingle());
        // Tests elsewhere read this value through the property Secret, but the dump must use the
        // field name that a scene file uses.
        Assert.Equal(7f, holder.GetProperty("secret").GetSingle());
        Assert.True(holder.GetProperty("enabled").GetBoolean());
        // References are written as paths: to the object, or to the object holding the component.
        Assert.Equal("Car/Body", holder.GetProperty("target").GetString());
        Assert.Equal("Car/Body", holder.GetProperty("partner").GetString());
        // A prefab reference keeps the shape it has in a scene file, an object with a prefab path,
        // and so differs from a reference into the scene.
        Assert.Equal("prefabs/Cone.json", holder.GetProperty("template").GetProperty("prefab").GetString());

        var body = car.GetProperty("children")[0];
        Assert.False(body.GetProperty("active").GetBoolean());
        var bodyPosition = Floats(body.GetProperty("position"));
        // Positions are dumped in world space. Car stands at (1, 0, 0) turned 90 degrees about Y,
        // which swings Body's local (0, 0, 2) to (2, 0, 0), and the sum is (3, 0, 0). Rounding
        // removes what the float rotation leaves behind.
        Assert.Equal([3f, 0f, 0f], bodyPosition.Select(v => MathF.Round(v, 4)));
        var bodyHolder = body.GetProperty("components")[0];
        Assert.False(bodyHolder.GetProperty("enabled").GetBoolean());
        // The reference to the destroyed Doomed is written as null; the key itself must stay.
        Assert.Equal(JsonValueKind.Null, bodyHolder.GetProperty("target").ValueKind);
    }

    [Fact]
    public void Dump_OfASceneBuiltInCode_HasNoBuildIndex()
    {
        using var engine = TestEngines.WithRecorders();
        engine.Scenes.CreateEmptyScene("Workshop");
        SceneObject.Create(engine, "Bench");
        using var dump = JsonDocument.Parse(SceneDumper.WriteToString(engine));
        Assert.Equal("Workshop", dump.RootElement.GetProperty("scene").GetString());
        // The scene is not in any build order, which shows as -1.
        Assert.Equal(-1, dump.RootElement.GetProperty("buildIndex").GetInt32());
        Assert.Equal("Bench", dump.RootElement.GetProperty("objects")[0].GetProperty("name").GetString());
    }

    private static float[] Floats(JsonElement array) => array.EnumerateArray().Select(e => e.GetSingle()).ToArray();
}
