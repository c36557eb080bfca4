using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

public sealed class RaycastTests
{
    public static TheoryData<string, bool, string?, float> Cases => new()
    {
        // target, include triggers, expected hit, expected distance
        { "box", true, "Box", 4f },
        { "sphere", true, "Sphere", 3f },
        { "trigger", true, "Trigger", 2f },
        { "trigger", false, "Box", 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DistanceNormalAndTriggers(string target, bool includeTriggers, string? expected, float distance)
    {
        using var s = new PhysicsScene();
        s.Box("Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        if (target == "sphere")
        {
            var sphere = SceneObject.Create(s.Engine, "Sphere", new Vector3(0, 0, 4));
            sphere.AddComponent<SphereCollider>().Radius = 1f;
        }
        if (target == "trigger")
            s.Box("Trigger", new Vector3(0, 0, 2.5f), new Vector3(2, 2, 1), trigger: true);
        s.Steps(1);

        bool hit = s.Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, includeTriggers: includeTriggers);
        Assert.Equal(expected != null, hit);
        Assert.Equal(expected, h.SceneObject?.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.True(Vector3.Distance(h.Normal, -Vector3.UnitZ) < 1e-3f, $"normal {h.Normal}");
    }

    [Fact]
    public void ReachHiddenObjectsAndTheCasterItselfAreRespected()
    {
        using var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4), dynamic: true);
        car.GetComponent<Rigidbody>()!.UseGravity = false;
        s.Steps(1);
        var physics = s.Engine.Physics;

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));      // starts inside the car
        Assert.Equal("Wall", h.SceneObject!.Name);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 3.9f));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.1f));
        Assert.False(physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));

        wall.SetActive(false);
        s.Steps(1);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void ResizedBoxTakesEffectAtTheNextStep()
    {
        using var s = new PhysicsScene();
        var column = s.Box("Column", new Vector3(0, 0.5f, 5), new Vector3(1, 1, 1));
        s.Steps(1);
        var up = new Vector3(0, 3, 0);
        Assert.False(s.Engine.Physics.Raycast(up, Vector3.UnitZ, out _));
        column.GetComponent<BoxCollider>()!.Size = new Vector3(1, 8, 1);
        s.Steps(1);
        Assert.True(s.Engine.Physics.Raycast(up, Vector3.UnitZ, out var h));
        Assert.Equal(4.5f, h.Distance, 3);
    }
}
