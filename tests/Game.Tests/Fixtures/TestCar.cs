/*
 * Builds a drivable car directly in the engine of a scene the caller owns, so there is nothing
 * here to dispose. The constructor lays the ground if asked, creates the body, controller and
 * wheels, and then fills in the controller's fields, many of them by name through Fields. No frame
 * runs during this, so the caller's first step on the scene sees the finished car. Get and Set
 * reach the same named fields later on.
 */
using System.Numerics;
using BayRush.Game.Vehicles;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.VehicleKit;

namespace BayRush.Game.Tests.Fixtures;

/// <summary>
/// A 1200 kg car built in code on a 4 km ground box: rigid body, chassis box, four wheel colliders with
/// meshes and effects, the controller and its input. Tuning is set before the first frame, as a scene would.
/// </summary>
internal sealed class TestCar
{
    public TestCar(Scene scene, Action<CarController>? tune = null, bool withGround = true)
    {
        Scene = scene;
        var engine = scene.Engine;
        // The box is one unit thick and placed half a unit down, which puts its top at height 0.
        // Pass false when the scene brings its own ground.
        if (withGround)
            SceneObject.Create(engine, "Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 4000);
        Object = SceneObject.Create(engine, "Car", new Vector3(0, 0.36f, 0));
        Object.Tag = "Player";
        Body = Object.AddComponent<Rigidbody>();
        Body.Mass = 1200f;
        Body.AngularDrag = 0.1f;
        var chassis = Object.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.8f, 0.5f, 4.2f);
        chassis.Center = new Vector3(0, 0.25f, 0);
        Car = Object.AddComponent<CarController>();
        Control = Object.AddComponent<CarUserControl>();
        Wheels = new WheelCollider[4];
        Effects = new WheelEffects[4];
        var meshes = new SceneObject[4];
        // Front left, front right, rear left, rear right.
        ReadOnlySpan<Vector3> mounts = [new(-0.78f, 0, 1.3f), new(0.78f, 0, 1.3f), new(-0.78f, 0, -1.3f), new(0.78f, 0, -1.3f)];
        // Colliders, effects and meshes share the index of their mount, so entry 2 in each array
        // belongs to the rear left wheel.
        for (int i = 0; i < 4; i++)
        {
            var w = Child(Object, "Wheel" + i, mounts[i]);
            Wheels[i] = w.AddComponent<WheelCollider>();
            Effects[i] = w.AddComponent<WheelEffects>();
            meshes[i] = Child(Object, "WheelMesh" + i, mounts[i]);
        }
        Fields.Set(Car, "m_WheelColliders", Wheels);
        Fields.Set(Car, "m_WheelMeshes", meshes);
        Fields.Set(Car, "m_WheelEffects", Effects);
        Fields.Set(Car, "m_CentreOfMassOffset", Vector3.Zero);
        Fields.Set(Car, "m_MaximumSteerAngle", 25f);
        Fields.Set(Car, "m_SteerHelper", 0.6f);
        Fields.Set(Car, "m_TractionControl", 0.5f);
        Car.m_FullTorqueOverAllWheels = 2000f;
        Fields.Set(Car, "m_ReverseTorque", 300f);
        Fields.Set(Car, "m_SlipLimit", 0.35f);
        Fields.Set(Car, "m_BrakeTorque", 2500f);
        Car.m_Topspeed = 200f;
        // Runs after the defaults, so whatever the test sets here wins.
        tune?.Invoke(Car);
    }

    public Scene Scene { get; }
    public SceneObject Object { get; }
    public Rigidbody Body { get; }
    public CarController Car { get; }
    public CarUserControl Control { get; }
    public WheelCollider[] Wheels { get; }
    public WheelEffects[] Effects { get; }

    /// <summary>
    /// Sideways sliding adds nothing, and rolling backwards gives a negative value.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Object.Transform.Forward);

    public T Get<T>(string field) => Fields.Get<T>(Car, field);

    public void Set(string field, object value) => Fields.Set(Car, field, value);

    private SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var obj = SceneObject.Create(Scene.Engine, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Relative to the parent: mount (-0.78, 0, 1.3) on a car at height 0.36 starts at (-0.78,
        // 0.36, 1.3) in the world.
        obj.Transform.LocalPosition = at;
        return obj;
    }
}
