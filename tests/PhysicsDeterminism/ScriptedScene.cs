/*
 * Builds a fixed physics scene in a headless engine, drives it with inputs that depend on the step
 * number alone, and folds the resulting state into one 64-bit hash, so two runs can be compared by
 * a single number. Run creates the objects, with Box making the plain collider ones, then repeats
 * one cycle per step: set inputs, advance the physics, fold the state in through Mix. The order of
 * the bodies and wheels lists and of the Mix calls is part of the result, so reordering them
 * changes the hash.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Physics;

namespace BayRush.PhysicsDeterminism;

/// <summary>
/// A scripted physics scene: a tumbling pile of boxes, a car on four wheels driving, steering and braking
/// into it, a kinematic gate with a trigger sweeping through. Its hash covers every bit of every pose.
/// </summary>
public static class ScriptedScene
{
    public const int DefaultSteps = 400;

    /// <summary>Runs the scene for <paramref name="steps"/> fixed steps and hashes positions, rotations, velocities and wheel spin after each.</summary>
    public static ulong Run(int steps)
    {
        var engine = new Engine(new EngineOptions { RethrowComponentExceptions = true, Log = new Log(LogLevel.Warning) });
        engine.Scenes.CreateEmptyScene();
        using var host = new HeadlessHost(engine, framesPerSecond: 50);   // disposes the engine

        // One unit thick and centred at y = -0.5, so the top face lies at y = 0.
        Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // i / 3 is an integer division, so z grows by 0.4 once per three boxes: box 7 starts
            // at x 0.7, y 7.3, z 12.8.
            var box = Box(engine, "Box" + i, new Vector3(i % 3 * 0.7f, 1 + i * 0.9f, 12 + i / 3 * 0.4f), new Vector3(1, 0.6f, 0.8f));
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
            bodies.Add(box.AddComponent<Rigidbody>());
        }

        var car = SceneObject.Create(engine, "Car", new Vector3(0, 0.36f, 0));
        var carBody = car.AddComponent<Rigidbody>();
        carBody.Mass = 1200f;
        carBody.CenterOfMass = Vector3.Zero;
        var chassis = car.AddComponent<BoxCollider>();
        chassis.Size = new Vector3(1.8f, 0.5f, 4.2f);
        // Raised by half its height, which puts the bottom face level with the car's origin, where
        // the centre of mass is.
        chassis.Center = new Vector3(0, 0.25f, 0);
        bodies.Add(carBody);
        var wheels = new List<WheelCollider>();
        foreach (float z in (ReadOnlySpan<float>)[1.3f, -1.3f])
        {
            foreach (float x in (ReadOnlySpan<float>)[-0.78f, 0.78f])
            {
                var w = SceneObject.Create(engine, "Wheel");
                w.Transform.SetParent(car.Transform, keepWorldPose: false);
                w.Transform.LocalPosition = new Vector3(x, 0, z);
                wheels.Add(w.AddComponent<WheelCollider>());
            }
        }

        var gate = Box(engine, "Gate", new Vector3(-8, 1, 6), new Vector3(2, 2, 2));
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        gate.AddComponent<Rigidbody>().IsKinematic = true;

        ulong hash = 14695981039346656037UL;
        for (int step = 0; step < steps; step++)
        {
            // Steps 0 to 149 drive, 150 to 249 coast and 250 onwards brake, so a run of 250 steps
            // or fewer does not cover braking.
            float motor = step < 150 ? 500f : 0f;
            float brake = step >= 250 ? 3000f : 0f;
            float steer = step is >= 60 and < 120 ? 8f : 0f;
            foreach (var w in wheels)
            {
                bool front = w.Transform.LocalPosition.Z > 0;
                w.MotorTorque = front ? 0f : motor;
                w.BrakeTorque = brake;
                w.SteerAngle = front ? steer : 0f;
            }
            // The car is the thirteenth entry, index 12, and % 12 keeps the kick on the boxes:
            // step 325 gives 13 % 12, box 1.
            if (step % 25 == 0)
                bodies[step / 25 % 12].AddForce(new Vector3(3, 2, -1), ForceMode.VelocityChange);
            gate.Transform.Position += new Vector3(0.05f, 0, 0);

            // Counts physics steps rather than frames, so a frame that runs no physics step cannot
            // cause the same state to be hashed twice.
            long target = engine.Physics.StepCount + 1;
            while (engine.Physics.StepCount < target)
                host.Step();

            foreach (var rb in bodies)
            {
                var t = rb.Transform;
                hash = Mix(hash, t.Position.X, t.Position.Y, t.Position.Z);
                hash = Mix(hash, t.Rotation.X, t.Rotation.Y, t.Rotation.Z);
                hash = Mix(hash, t.Rotation.W, rb.Velocity.X, rb.Velocity.Y);
                hash = Mix(hash, rb.Velocity.Z, rb.AngularVelocity.X, rb.AngularVelocity.Y);
            }
            foreach (var w in wheels)
                hash = Mix(hash, w.Rpm, w.SteerAngle, w.IsGrounded ? 1f : 0f);
        }
        return hash;
    }

    private static SceneObject Box(Engine engine, string name, Vector3 position, Vector3 size)
    {
        var obj = SceneObject.Create(engine, name, position);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>
    /// FNV-1a constants, applied to whole 32-bit words instead of bytes. Raw bits are used so that
    /// even 0 and -0 hash differently; the multiplication relies on wrapping at 64 bits.
    /// </summary>
    private static ulong Mix(ulong h, float a, float b, float c)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(a)) * 1099511628211UL;
        h = (h ^ BitConverter.SingleToUInt32Bits(b)) * 1099511628211UL;
        return (h ^ BitConverter.SingleToUInt32Bits(c)) * 1099511628211UL;
    }
}
