/*
 * Loads a floor and a crate from JSON text and follows their settings into the physics world, the
 * scene dump and copies made at run time. Both tests start from the same constant and run steps
 * before they judge where things came to rest.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Scenes;

namespace BayRush.Platform.Tests.Physics;

public sealed class SceneFileTests
{
    /// <summary>
    /// The floor is 1 m thick and centred at -0.5, so its top is y 0. The crate's collider is
    /// raised by half its height, which puts its underside at the object's own position.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Floor", "transform": { "position": [ 0, -0.5, 0 ] },
            "components": [ { "type": "BoxCollider", "Size": [ 100, 1, 100 ], "Friction": 0.8 } ] },
          { "name": "Crate", "transform": { "position": [ 0, 2, 0 ] },
            "components": [
              { "type": "Rigidbody", "Mass": 40, "Drag": 0.5, "Velocity": [ 0, 0, 1 ] },
              { "type": "BoxCollider", "Size": [ 2, 1, 2 ], "Center": [ 0, 0.5, 0 ] } ] } ] }
        """;

    [Fact]
    public void SettingsFromTheFileApplyWhenTheBodyIsMade()
    {
        using var s = new PhysicsScene();
        s.Engine.Scenes.LoadSceneFromText(Scene);
        var crate = s.Engine.FindByName("Crate")!;
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.Equal(40f, rb.Mass);
        Assert.Equal(new Vector3(2, 1, 2), crate.GetComponent<BoxCollider>()!.Size);
        s.Steps(150);
        // The box spans 0..1 above its object, so the object rests at the floor's top; it slid 1 m/s at first.
        Assert.InRange(crate.Transform.Position.Y, -0.03f, 0.01f);
        Assert.InRange(crate.Transform.Position.Z, 0.02f, 1.5f);
        // The file gives no centre of mass, so this one is worked out from the collider's offset.
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.CenterOfMass);
        // Looks past the component at the simulated body, which is found by its tag. Single also
        // fails if the component has no body in the world or more than one.
        Assert.Equal(40f, s.Engine.Physics.RawWorld.RigidBodies.Single(b => b.Tag == rb).Mass, 3);

        // Plumbing stays out of dumps; settings are in.
        string dump = SceneDumper.WriteToString(s.Engine);
        Assert.Contains("\"Mass\": 40", dump, StringComparison.Ordinal);
        Assert.DoesNotContain("\"body\"", dump, StringComparison.Ordinal);
        Assert.DoesNotContain("\"core\"", dump, StringComparison.Ordinal);
    }

    [Fact]
    public void CopiesOfALiveBodyAndOfATemplateMoveOnTheirOwn()
    {
        using var s = new PhysicsScene();
        s.Engine.Scenes.LoadSceneFromText(Scene);
        var crate = s.Engine.FindByName("Crate")!;
        s.Steps(100);
        Vector3 rest = crate.Transform.Position;

        // The template is built without an engine and stays out of the scene. Only its copy is
        // simulated, which is why its Engine must still be null afterwards.
        var template = new SceneObject("Ball");
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        template.AddComponent<SphereCollider>().Radius = 0.25f;

        // The source has already been simulated and lies at rest, so the copy needs a body and
        // shape of its own rather than those of the crate.
        var copy = s.Engine.Instantiate(crate, new Vector3(6, 3, 0), Quaternion.Identity);
        var ball = s.Engine.Instantiate(template, new Vector3(-6, 3, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(40f, copyBody.Mass);
        s.Steps(100);
        Assert.InRange(copy.Transform.Position.Y, -0.03f, 0.01f);
        // The ball's position is its centre, so it rests one radius, 0.25, above the floor, while
        // the crate's copy rests at 0.
        Assert.InRange(ball.Transform.Position.Y, 0.22f, 0.26f);
        Assert.Null(template.Engine);

        // VelocityChange disregards the 40 kg. At 5 m/s the copy could cover 2 m in the 0.4 s that
        // follow, and 0.8 leaves room for friction and drag.
        copyBody.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        s.Steps(20);
        Assert.True(copy.Transform.Position.Z > 0.8f, $"copy at {copy.Transform.Position}");
        Assert.True(Vector3.Distance(rest, crate.Transform.Position) < 1e-3f, "the original moved with its copy");

        // Destroying the copy leaves the original's shape in the world.
        s.Engine.Destroy(copy);
        s.Steps(2);
        Assert.True(s.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Crate", hit.SceneObject!.Name);
        // The crate is 1 m high on a floor at y 0, so a ray from y 5 meets its top after 4.
        Assert.Equal(4f, hit.Distance, 1);
    }
}
