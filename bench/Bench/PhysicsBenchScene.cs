/*
 * Builds one scene in two forms from the shared constants and position functions, so that both
 * hold the same bodies in the same places. CreateEngine returns a host whose physics world the
 * caller steps with Step, while Raw owns a Jitter2 world and advances it through DoStep. Both warm
 * up for 600 steps by default, 12 simulated seconds, before handing over, and the caller disposes
 * the result. Masses and wheel forces are set separately on each side, so changing one side alone
 * makes the comparison uneven.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Bench;

/// <summary>
/// The physics benchmark scene, built twice: once as engine objects and once as bare Jitter2 bodies and
/// shapes. A braked 1200 kg car on four wheels, 20 dynamic boxes resting in pairs, 10 trigger volumes
/// around ten of them (so every step reports overlaps), 200 static boxes and a ground. Nothing sleeps,
/// so every step does the full work.
/// </summary>
internal static class PhysicsBenchScene
{
    public const float Step = 0.02f;
    public const int DynamicBoxes = 20;
    /// <summary>
    /// One zone per lower crate. Zones reuse DynamicBoxAt, so an index of 10 or more would centre a
    /// zone on an upper crate.
    /// </summary>
    public const int Triggers = 10;
    public const int StaticBoxes = 200;

    private static readonly Vector3 ChassisSize = new(1.8f, 0.5f, 4.2f);
    private static readonly Vector3 ChassisOffset = new(0, 0.25f, 0);
    private static readonly Vector3[] WheelMounts = [new(-0.78f, 0, 1.3f), new(0.78f, 0, 1.3f), new(-0.78f, 0, -1.3f), new(0.78f, 0, -1.3f)];

    /// <summary>
    /// Integer division picks the layer: 0 to 9 stand on the ground, 10 to 19 on top of them. Index
    /// 13 gives x = -20 + 3 * 4 = -8 and y = 1.5, directly above index 3.
    /// </summary>
    private static Vector3 DynamicBoxAt(int i) => new(-20 + i % 10 * 4f, 0.5f + i / 10 * 1f, 10f);
    /// <summary>
    /// Rows of 20 along x, each row 5 further in z: index 47 is column 7 of row 2, so x = -15 and z
    /// = 40.
    /// </summary>
    private static Vector3 StaticBoxAt(int i) => new(-50 + i % 20 * 5f, 0.5f, 30 + i / 20 * 5f);

    /// <summary>The engine version, stepped to steady state; its physics world is stepped directly.</summary>
    public static HeadlessHost CreateEngine(int warmUpSteps = 600)
    {
        var engine = new Engine(new EngineOptions { Log = new Log(LogLevel.Warning) });
        engine.Scenes.CreateEmptyScene();
        var host = new HeadlessHost(engine, 50);
        Box(engine, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (int i = 0; i < StaticBoxes; i++)
            Box(engine, "Static", StaticBoxAt(i), Vector3.One);
        for (int i = 0; i < DynamicBoxes; i++)
            Box(engine, "Crate", DynamicBoxAt(i), Vector3.One).AddComponent<Rigidbody>().SleepThreshold = 0f;
        for (int i = 0; i < Triggers; i++)
            Box(engine, "Zone", DynamicBoxAt(i), new Vector3(2, 2, 2)).GetComponent<BoxCollider>()!.IsTrigger = true;

        var car = SceneObject.Create(engine, "Car", new Vector3(0, 0.36f, 0));
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = Vector3.Zero;
        rb.SleepThreshold = 0f;
        var chassis = car.AddComponent<BoxCollider>();
        chassis.Size = ChassisSize;
        chassis.Center = ChassisOffset;
        foreach (var mount in WheelMounts)
        {
            var w = SceneObject.Create(engine, "Wheel");
            w.Transform.SetParent(car.Transform, keepWorldPose: false);
            // Set after parenting, so the mount is read in the car's frame.
            w.Transform.LocalPosition = mount;
            w.AddComponent<WheelCollider>().BrakeTorque = 1500f;
        }
        host.RunFrames(1);
        for (int i = 0; i < warmUpSteps; i++)
            engine.Physics.Step(Step);
        return host;
    }

    /// <summary>
    /// Adds a collider but no Rigidbody; callers that need a moving box or a trigger set that up on
    /// the returned object.
    /// </summary>
    private static SceneObject Box(Engine engine, string name, Vector3 position, Vector3 size)
    {
        var obj = SceneObject.Create(engine, name, position);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>The same scene on a bare Jitter2 world, with hand-written wheels and overlap tests.</summary>
    public sealed class Raw : IDisposable
    {
        private readonly World world;
        private readonly RigidBody car;
        /// <summary>
        /// The bodies tested against the zones after each step: the crates, then the car. Static
        /// bodies are left out.
        /// </summary>
        private readonly List<RigidBody> movers = new();
        /// <summary>
        /// These shapes belong to no body, so the world never collides with them; only the overlap
        /// test in DoStep uses them.
        /// </summary>
        private readonly RigidBodyShape[] triggerShapes = new RigidBodyShape[Triggers];
        private readonly JVector[] triggerPositions = new JVector[Triggers];
        private readonly DynamicTree.RayCastFilterPre skipCar;

        /// <summary>
        /// Shape and zone pairs found by the latest DoStep, not a running total. With the crates at
        /// rest it is 20: a zone spans y -0.5 to 1.5 and so reaches both the lower crate (0 to 1)
        /// and the upper one (1 to 2).
        /// </summary>
        public int Overlaps { get; private set; }

        public Raw(int warmUpSteps = 600, bool trimPairSet = false)
        {
            world = new World { SubstepCount = 2, SolveMode = SolveMode.Deterministic };
            world.Gravity = new JVector(0, -9.81f, 0);
            Static(new BoxShape(400, 1, 400), new Vector3(0, -0.5f, 0));
            for (int i = 0; i < StaticBoxes; i++)
                Static(new BoxShape(1, 1, 1), StaticBoxAt(i));
            for (int i = 0; i < DynamicBoxes; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(1, 1, 1));
                b.Position = ToJ(DynamicBoxAt(i));
                b.Friction = 0.5f;
                b.Damping = (0f, 0.001f);
                b.DeactivationThreshold = (0f, 0f);
                movers.Add(b);
            }
            for (int i = 0; i < Triggers; i++)
            {
                triggerShapes[i] = new BoxShape(2, 2, 2);
                triggerPositions[i] = ToJ(DynamicBoxAt(i));
            }
            car = world.CreateRigidBody();
            car.AddShape(new TransformedShape(new BoxShape(ChassisSize.X, ChassisSize.Y, ChassisSize.Z), ToJ(ChassisOffset)));
            // Comes after AddShape, which works out the mass from the shape and would overwrite
            // this value.
            car.SetMassInertia(1200f);
            car.Position = new JVector(0, 0.36f, 0);
            car.Damping = (0f, 0.002f);
            car.DeactivationThreshold = (0f, 0f);
            movers.Add(car);
            // Returning false drops a candidate. The wheel rays start on the chassis's bottom
            // face, so without this they could hit the car itself.
            skipCar = proxy => proxy is not RigidBodyShape s || s.RigidBody != car;
            // DoStep reads the zones, movers, car and filter, so all of them must be set before
            // this loop.
            for (int i = 0; i < warmUpSteps; i++)
                DoStep();
            // The same trim our world makes, so the baseline does not pay for Jitter's oversized pair set.
            if (trimPairSet)
                PairSetTrimmer.Trim(world.DynamicTree);
        }

        private void Static(RigidBodyShape shape, Vector3 at)
        {
            var b = world.CreateRigidBody();
            b.AddShape(shape);
            b.Position = ToJ(at);
            b.MotionType = MotionType.Static;
        }

        /// <summary>Four suspension rays with spring, damper and a parking grip, the step, then the overlap tests.</summary>
        public void DoStep()
        {
            JVector up = JVector.Transform(JVector.UnitY, car.Orientation);
            for (int i = 0; i < WheelMounts.Length; i++)
            {
                JVector mount = car.Position + JVector.Transform(ToJ(WheelMounts[i]), car.Orientation);
                // A wheel with nothing within 0.54 below its mount is off the ground and adds no
                // force.
                if (!world.DynamicTree.RayCast(mount, -up, 0.54f, skipCar, null, out _, out _, out float d))
                    continue;
                JVector point = mount - up * d;
                // The % operator is the cross product, so this is the car's velocity at the
                // contact point, spin included.
                JVector v = car.Velocity + car.AngularVelocity % (point - car.Position);
                float compression = 0.54f - d;
                // At d = 0.36 and no movement, compression is 0.18 and the load 35000 * 0.08 =
                // 2800 N. Four wheels carry 11200 N against a weight of 11772 N, so the car
                // settles slightly lower. The clamp at zero keeps a rebounding wheel from pulling
                // the car down.
                float load = Math.Max(0f, 35000f * (compression - 0.1f) - 4500f * JVector.Dot(v, up));
                JVector slide = v - up * JVector.Dot(v, up);
                // Forces become impulses when multiplied by Step. The grip opposes sliding in both
                // directions along the ground, which stands in for the brakes.
                car.ApplyImpulse(up * (load * Step) - slide * (300f * Step), point);
            }
            world.Step(Step, multiThread: false);
            int overlaps = 0;
            for (int m = 0; m < movers.Count; m++)
            {
                var body = movers[m];
                foreach (var shape in body.Shapes)
                {
                    JBoundingBox box = shape.WorldBoundingBox;
                    for (int t = 0; t < Triggers; t++)
                    {
                        JVector tp = triggerPositions[t];
                        // Cheap bounds check before the exact test. The 1 is half the zone's edge
                        // of 2, so it must change together with the trigger shapes.
                        bool near = box.Min.X <= tp.X + 1 && box.Max.X >= tp.X - 1 && box.Min.Y <= tp.Y + 1 && box.Max.Y >= tp.Y - 1
                            && box.Min.Z <= tp.Z + 1 && box.Max.Z >= tp.Z - 1;
                        if (near && NarrowPhase.Overlap(shape, triggerShapes[t], body.Orientation, JQuaternion.Identity, body.Position, tp))
                            overlaps++;
                    }
                }
            }
            Overlaps = overlaps;
        }

        public void Dispose() => world.Dispose();
    }

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
