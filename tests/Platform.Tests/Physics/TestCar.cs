using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;

namespace BayRush.Platform.Tests.Physics;

/// <summary>
/// A 1200 kg car on four wheels over a 4 km ground box: chassis 1.8 × 0.5 × 4.2 m, 0.25 m above the
/// centre of mass, wheels at (±0.78, 0, ±1.3) from it; the wheel defaults do the rest.
/// </summary>
internal sealed class TestCar
{
    public const float Mass = 1200f;

    public TestCar(PhysicsScene scene, float slopeDegrees = 0f, Vector3? at = null)
    {
        Scene = scene;
        scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(4000, 1, 4000));
        // A slope is gravity tilted back: the car faces uphill.
        float a = slopeDegrees * MathF.PI / 180f;
        scene.Engine.Physics.Gravity = new Vector3(0, -9.81f * MathF.Cos(a), -9.81f * MathF.Sin(a));
        Object = SceneObject.Create(scene.Engine, "Car", at ?? new Vector3(0, 0.36f, 0));
        Body = Object.AddComponent<Rigidbody>();
        Body.Mass = Mass;
        Body.CenterOfMass = Vector3.Zero;
        Body.AngularDrag = 0.1f;
        Body.SleepThreshold = 0f;   // so the holds, not sleep, keep it still
        var chassis = Object.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.8f, 0.5f, 4.2f);
        chassis.Center = new Vector3(0, 0.25f, 0);
        Wheels = new WheelCollider[4];
        int i = 0;
        foreach (float z in (ReadOnlySpan<float>)[1.3f, -1.3f])
            foreach (float x in (ReadOnlySpan<float>)[-0.78f, 0.78f])
                Wheels[i++] = scene.Child(Object, z > 0 ? "Front" : "Rear", new Vector3(x, 0, z)).AddComponent<WheelCollider>();
    }

    public PhysicsScene Scene { get; }
    public SceneObject Object { get; }
    public Rigidbody Body { get; }
    public WheelCollider[] Wheels { get; }
    public IEnumerable<WheelCollider> Front => Wheels.Take(2);

    public Vector3 Position => Object.Transform.Position;
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Object.Transform.Forward);

    public void Set(float motor = 0f, float brake = 0f, float steer = 0f, IEnumerable<WheelCollider>? only = null)
    {
        foreach (var w in Wheels)
        {
            bool on = only == null || only.Contains(w);
            w.MotorTorque = on ? motor : 0f;
            w.BrakeTorque = on ? brake : 0f;
            w.SteerAngle = w.Transform.LocalPosition.Z > 0 ? steer : 0f;
        }
    }

    /// <summary>Runs <paramref name="seconds"/> of fixed steps, calling <paramref name="each"/> after every step.</summary>
    public void Run(float seconds, Action? each = null)
    {
        int steps = (int)MathF.Round(seconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            Scene.Steps(1);
            each?.Invoke();
        }
    }

    /// <summary>True while every reading of every wheel and the body is a finite number.</summary>
    public bool AllFinite()
    {
        bool ok = float.IsFinite(Position.X + Position.Y + Position.Z) && float.IsFinite(Body.Velocity.Length());
        foreach (var w in Wheels)
        {
            w.GetGroundHit(out var hit);
            ok &= float.IsFinite(w.Rpm) && float.IsFinite(hit.ForwardSlip) && float.IsFinite(hit.SidewaysSlip) && float.IsFinite(hit.Force);
        }
        return ok;
    }
}
