/*
 * Builds a drivable traffic car and simple collider boxes straight into a test's scene, with no
 * scene file involved. The constructor first lays out the waypoint path, then the car with its
 * body, collider, renderer and wheels, and last adds the driver component and hands it those
 * parts. The driver's fields are reached by name through Get and Set, so a field renamed in the
 * driver has to be renamed in the strings here too. Ground and Box are static and independent of
 * any car; Ground is a Box with fixed numbers.
 */
using System.Numerics;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// A small traffic car built in code, facing +z at the given point: rigid body, chassis box,
/// four wheel colliders, a body renderer and either <see cref="CarEngine"/> or <see cref="CarPropEngine"/>
/// on a loop of waypoints given in world positions.
/// </summary>
internal sealed class TrafficCar
{
    /// <summary>
    /// Static, so cars built here share these two instances and a test can compare a renderer's
    /// texture with them.
    /// </summary>
    public static readonly Texture Normal = new(1, 1, [0, 0, 0, 255]);
    public static readonly Texture Brake = new(1, 1, [255, 0, 0, 255]);

    public TrafficCar(Scene scene, bool prop, Vector3 at, bool kinematic, params Vector3[] waypoints)
    {
        var engine = scene.Engine;
        Path = SceneObject.Create(engine, "Path");
        Path.AddComponent<BayRush.Game.Vehicles.Path>();
        // The nodes are all parented first and placed afterwards by child index, so waypoint i is
        // child i of the path.
        foreach (var w in waypoints)
            SceneObject.Create(engine, "Node").Transform.SetParent(Path.Transform, keepWorldPose: false);
        // Position is the world position, which is why the waypoints need no conversion to the
        // path's own space.
        for (int i = 0; i < waypoints.Length; i++)
            Path.Transform.GetChild(i).Position = waypoints[i];

        Object = SceneObject.Create(engine, "Traffic", at);
        Body = Object.AddComponent<Rigidbody>();
        Body.Mass = 300f;
        Body.IsKinematic = kinematic;
        var chassis = Object.AddComponent<BoxCollider>();
        // With a height of 0.6 and its centre at 0.3, the box spans 0 to 0.6 above the car's
        // origin, so its underside is level with the wheel mounts.
        chassis.Size = new Vector3(1.6f, 0.6f, 3.6f);
        chassis.Center = new Vector3(0, 0.3f, 0);
        Renderer = Object.AddComponent<MeshRenderer>();
        Wheels = new WheelCollider[4];
        // The order is front left, front right, rear left, rear right (+z is forward, -x is left);
        // the wheel fields set below rely on these indices.
        ReadOnlySpan<Vector3> mounts = [new(-0.7f, 0, 1.2f), new(0.7f, 0, 1.2f), new(-0.7f, 0, -1.2f), new(0.7f, 0, -1.2f)];
        for (int i = 0; i < 4; i++)
        {
            var w = SceneObject.Create(engine, "Wheel" + i);
            w.Transform.SetParent(Object.Transform, keepWorldPose: false);
            w.Transform.LocalPosition = mounts[i];
            Wheels[i] = w.AddComponent<WheelCollider>();
            Wheels[i].Spring = 12000f;
            Wheels[i].Damper = 1500f;
        }
        Driver = prop ? Object.AddComponent<CarPropEngine>() : Object.AddComponent<CarEngine>();
        Set("path", Path.Transform);
        Set("wheelFL", Wheels[0]);
        Set("wheelFR", Wheels[1]);
        Set("wheelRL", Wheels[2]);
        Set("wheelRR", Wheels[3]);
        Set("carRenderer", Renderer);
        Set("textureBraking", Brake);
        // Only the CarEngine driver is given a normal texture; the prop driver gets the braking
        // one alone.
        if (!prop)
            Set("textureNormal", Normal);
    }

    public SceneObject Path { get; }
    public SceneObject Object { get; }
    public Rigidbody Body { get; }
    public MeshRenderer Renderer { get; }
    public WheelCollider[] Wheels { get; }
    public Component Driver { get; }

    public T Get<T>(string field) => Fields.Get<T>(Driver, field);

    public void Set(string field, object? value) => Fields.Set(Driver, field, value);

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at y = 0 and heights in a test read
    /// as heights over the ground.
    /// </summary>
    public static SceneObject Ground(Scene scene) =>
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000), "Terrain");

    public static SceneObject Box(Scene scene, string name, Vector3 at, Vector3 size, string tag = SceneObject.Untagged, bool trigger = false, float yaw = 0f)
    {
        var obj = SceneObject.Create(scene.Engine, name, at, Rotation.Euler(0, yaw, 0));
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }
}
