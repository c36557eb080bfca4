/*
 * Checks how an engine finds objects by name, tag and component type, using one small scene that
 * each test loads afresh. Several objects share the name Wheel, so each wheel carries a Marker
 * with its own id, and IdOf turns a search result into that number. The tests then skip, hide or
 * copy parts of the tree and see which object comes up next.
 */
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Core;

public sealed class FindTests
{
    /// <summary>
    /// The ids follow depth-first order: 1 is the car, 2 the wheel in its body, 3 the wheel
    /// directly under it, 4 the loose spare, 5 the truck's. Moving an object changes the expected
    /// numbers.
    /// </summary>
    private const string Garage = """
        { "objects": [
          { "name": "Car", "tag": "Player", "components": [ { "type": "Marker", "id": 1 } ], "children": [
              { "name": "Body", "children": [ { "name": "Wheel", "components": [ { "type": "Marker", "id": 2 } ] } ] },
              { "name": "Wheel", "components": [ { "type": "Marker", "id": 3 } ] } ] },
          { "name": "Wheel", "tag": "Spare", "components": [ { "type": "Marker", "id": 4 } ] },
          { "name": "Truck", "tag": "Player", "children": [ { "name": "Wheel", "components": [ { "type": "Marker", "id": 5 } ] } ] } ] }
        """;

    private static Engine LoadGarage()
    {
        var engine = TestEngines.WithRecorders();
        engine.Scenes.LoadSceneFromText(Garage);
        return engine;
    }

    /// <summary>
    /// Gives 0 for a missing object or one without a Marker; no id in the scene is 0, so a miss
    /// cannot pass for a hit.
    /// </summary>
    private static int IdOf(SceneObject? obj) => obj?.GetComponent<Marker>()?.id ?? 0;

    [Fact]
    public void FindByName_SearchesDepthFirstInSceneOrder_AndCanSkipAHierarchy()
    {
        using var engine = LoadGarage();
        var car = engine.FindByName("Car")!;
        var body = engine.FindByName("Body")!;
        var truckWheel = engine.FindByName("Truck")!.Transform.GetChild(0).SceneObject;

        Assert.Equal(2, IdOf(engine.FindByName("Wheel")));
        Assert.Equal(3, IdOf(engine.FindByName("Wheel", skipHierarchyOf: body)));
        Assert.Equal(4, IdOf(engine.FindByName("Wheel", skipHierarchyOf: car)));
        // A component's own variant skips the whole tree it stands in, from the root down.
        Assert.Equal(4, IdOf(body.Transform.GetChild(0).SceneObject.GetComponent<Marker>()!.FindByNameOutsideOwnHierarchy("Wheel")));
        // Seen from the truck, the car's tree is open again, so its first wheel wins.
        Assert.Equal(2, IdOf(truckWheel.GetComponent<Marker>()!.FindByNameOutsideOwnHierarchy("Wheel")));
        Assert.Null(engine.FindByName("Nobody"));

        // The wheel inside goes out of sight with its parent, so the next hit is 3.
        body.SetActive(false);
        Assert.Equal(3, IdOf(engine.FindByName("Wheel")));
        Assert.Null(engine.FindByName("Body"));
    }

    [Fact]
    public void FindByKindAndTag_GiveShownObjectsInCreationOrder()
    {
        using var engine = LoadGarage();
        Assert.Equal([1, 2, 3, 4, 5], engine.FindObjectsOfType<Marker>().Select(m => m.id));
        Assert.Equal(["Car", "Truck"], engine.FindAllWithTag("Player").Select(o => o.Name));

        engine.FindByName("Car")!.SetActive(false);
        // The copy brings a second Marker with id 5, listed last because it was created last.
        var spawned = engine.Instantiate(engine.FindByName("Truck")!);

        Assert.Equal(4, engine.FindObjectOfType<Marker>()!.id);
        Assert.Equal([4, 5, 5], engine.FindObjectsOfType<Marker>().Select(m => m.id));
        Assert.Equal(4, IdOf(engine.FindWithTag("Spare")));
        Assert.Equal([engine.FindByName("Truck")!, spawned], engine.FindAllWithTag("Player"));
        Assert.Equal("Wheel", spawned.Transform.GetChild(0).SceneObject.Name);
    }
}
