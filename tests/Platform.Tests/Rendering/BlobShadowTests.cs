/*
 * Checks which renderers a BlobShadow stands in for. The test loads one small scene, runs a frame,
 * and reads the UnderBlobShadow flag of the renderers below the shadow and of one beside it, then
 * switches the shadow off and reads again.
 */
using BayRush.Platform.Rendering;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Rendering;

public sealed class BlobShadowTests
{
    // A car-like object: a body, a wheel under a child object and a lamp that starts switched off,
    // beside a cone of its own.
    private const string Yard = """
        { "objects": [
          { "name": "Car", "components": [ { "type": "BlobShadow", "center": [0, -0.3, 0], "size": [1.5, 3.5] } ],
            "children": [
              { "name": "Body", "components": [ { "type": "MeshRenderer" } ] },
              { "name": "Axle", "children": [ { "name": "Wheel", "components": [ { "type": "MeshRenderer", "shape": "Cylinder" } ] } ] },
              { "name": "Lamp", "active": false, "components": [ { "type": "MeshRenderer" } ] } ] },
          { "name": "Cone", "components": [ { "type": "MeshRenderer", "shape": "Cylinder" } ] } ] }
        """;

    [Fact]
    public void ABlobShadow_StandsForEveryRendererBelowIt_HiddenOnesToo_UntilItIsSwitchedOff()
    {
        using var engine = TestEngines.Create();
        engine.Scenes.LoadSceneFromText(Yard);
        engine.RunFrame(0.02);

        var car = engine.FindByName("Car")!;
        var shadow = car.GetComponent<BlobShadow>()!;
        Assert.Same(shadow, Assert.Single(engine.Graphics.BlobShadows));
        var parts = new List<MeshRenderer>();
        // Hidden objects must be asked for, or the inactive lamp would be missed: body, wheel and
        // lamp make three.
        car.GetComponentsInChildren(parts, includeHidden: true);
        Assert.Equal(3, parts.Count);
        Assert.All(parts, r => Assert.True(r.UnderBlobShadow, r.Name));
        // The cone is a sibling of the car, not a child, so the shadow must leave it alone.
        Assert.False(engine.FindByName("Cone")!.GetComponent<MeshRenderer>()!.UnderBlobShadow);

        // Off again, the parts draw their own footprints.
        shadow.Enabled = false;
        // No frame runs after the switch, so both the list and the flags must follow at once.
        Assert.Empty(engine.Graphics.BlobShadows);
        Assert.False(engine.FindByName("Body")!.GetComponent<MeshRenderer>()!.UnderBlobShadow);
    }
}
