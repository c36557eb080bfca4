using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Physics;
using BayRush.Platform.Rendering;

namespace BayRush.Game.Vehicles;

/// <summary>
/// The driving step both waypoint cars share, <see cref="CarEngine"/> and <see cref="CarPropEngine"/>:
/// set-up, the ray sensors, steering for the waypoint, the motor, the waypoint loop, the rear brakes
/// and the front wheels' steering. The cars keep their own fields and pass them in, so scene files
/// and dumps see each car as it always was.
/// </summary>
internal static class WaypointDriving
{
    /// <summary>
    /// How a car's sensors read what they see. The full car ignores the ground, drives through gates
    /// and coins and looks only a third as far along its angled rays, which steer half as hard; the
    /// background car skips coins only and steers as hard for every ray.
    /// </summary>
    internal readonly struct SensorRules(bool drivesThroughGates, float angledReachDivisor, float angledSteerShare, Color hitLineColor)
    {
        public bool DrivesThroughGates { get; } = drivesThroughGates;
        public float AngledReachDivisor { get; } = angledReachDivisor;
        public float AngledSteerShare { get; } = angledSteerShare;
        public Color HitLineColor { get; } = hitLineColor;
    }

    private enum Verdict : byte { Ignored, PassThrough, Obstacle }

    /// <summary>What a car's sensors keep from step to step: the batch their rays share and the turns of the angled rays.</summary>
    internal sealed class SensorState
    {
        public readonly RayBatch Rays = new();
        public HalfTurn Right;
        public HalfTurn Left;
    }

    /// <summary>
    /// A turn by a set angle about a changing axis, as <see cref="Rotation.AngleAxis"/> makes it. The sine and
    /// cosine of the half angle are kept while the angle stays the same, so a step only scales the axis.
    /// </summary>
    internal struct HalfTurn
    {
        private bool known;
        private int degreesBits;
        private float sin;
        private float cos;

        public Quaternion About(Vector3 axis, float degrees)
        {
            Know(degrees);
            Vector3 unit = Vector3.Normalize(axis);
            return new Quaternion(unit.X * sin, unit.Y * sin, unit.Z * sin, cos);
        }

        private void Know(float degrees)
        {
            int bits = BitConverter.SingleToInt32Bits(degrees);
            if (known && bits == degreesBits)
                return;
            (sin, cos) = float.SinCos(degrees * MathX.Deg2Rad * 0.5f);
            degreesBits = bits;
            known = true;
        }
    }

    /// <summary>Gives the body its centre of mass and collects the waypoints into a new list.</summary>
    public static List<Transform> SetUp(Component car, Vector3 centerOfMass, Transform path, out Rigidbody body)
    {
        body = car.GetComponent<Rigidbody>()!;
        body.CenterOfMass = centerOfMass;
        // Far from the player the car may run on the cheap physics model; its driving stays the same.
        body.SimplifyWhenFar = true;
        var nodes = new List<Transform>();
        Path.CollectNodes(path, nodes);
        return nodes;
    }

    /// <summary>
    /// Casts the right then the left sensor; when one finds an obstacle, sets <paramref name="targetSteerAngle"/>
    /// to steer round it. The left straight ray decides the side over whatever the right sensor saw.
    /// </summary>
    public static void Sensors(
        Component car, Rigidbody body, SensorState state, in SensorRules rules, float sensorLength, Vector3 frontSensorPosition,
        float frontSideSensorPosition, float frontSensorAngle, float maxSteerAngle,
        ref bool avoiding, ref float targetSteerAngle)
    {
        var t = car.Transform;
        var physics = car.Engine.PhysicsWorld;
        avoiding = false;
        float avoidMultiplier = 0f;
        // The car's pose read once: the same turns of the same rotation as its forward, up and right.
        Quaternion rotation = t.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 sensorStart = t.Position + (forward * frontSensorPosition.Z) + (up * frontSensorPosition.Y);
        Vector3 rightStart = sensorStart + (right * frontSideSensorPosition);
        Vector3 leftStart = sensorStart - (right * frontSideSensorPosition);
        float angledReach = sensorLength / rules.AngledReachDivisor;
        Vector3 rightAngled = Vector3.Transform(forward, state.Right.About(up, frontSensorAngle));
        Vector3 leftAngled = Vector3.Transform(forward, state.Left.About(up, -frontSensorAngle));
        // One look at the tree, round exactly the four rays, serves them all.
        var rays = state.Rays;
        rays.Forget();
        int rightAhead = rays.Expect(rightStart, forward, sensorLength);
        int rightAside = rays.Expect(rightStart, rightAngled, angledReach);
        int leftAhead = rays.Expect(leftStart, forward, sensorLength);
        int leftAside = rays.Expect(leftStart, leftAngled, angledReach);
        // The sensors start inside the car's own box, which no ray from inside can stop at: leave the
        // car out rather than test its box on every ray.
        Rigidbody? own = physics.Holds(body, rightStart, leftStart) ? body : null;

        // Right: straight, and angled only when the straight ray is clear.
        if (physics.Raycast(rays, rightAhead, out RaycastHit hit, own))
        {
            if (Judge(car, rules, rightStart, hit, ref avoiding) == Verdict.Obstacle)
                avoidMultiplier = -1f;
        }
        else if (physics.Raycast(rays, rightAside, out hit, own))
        {
            if (Judge(car, rules, rightStart, hit, ref avoiding) == Verdict.Obstacle)
                avoidMultiplier = -rules.AngledSteerShare;
        }

        // Left straight: its side replaces the right sensor's. A gate it passes clears the avoidance.
        if (physics.Raycast(rays, leftAhead, out hit, own))
        {
            if (Judge(car, rules, leftStart, hit, ref avoiding) == Verdict.Obstacle)
                avoidMultiplier = hit.Normal.X < 0f ? -1f : 1f;
        }
        else if (physics.Raycast(rays, leftAside, out hit, own))
        {
            if (Judge(car, rules, leftStart, hit, ref avoiding) == Verdict.Obstacle)
                avoidMultiplier += rules.AngledSteerShare;
        }

        if (avoiding)
            targetSteerAngle = maxSteerAngle * avoidMultiplier;
    }

    private static Verdict Judge(Component car, in SensorRules rules, Vector3 from, in RaycastHit hit, ref bool avoiding)
    {
        var verdict = rules.DrivesThroughGates ? JudgeDrivingThroughGates(hit) : JudgeSkippingCoins(hit);
        if (verdict == Verdict.PassThrough)
        {
            avoiding = false;
        }
        else if (verdict == Verdict.Obstacle)
        {
            car.Engine.Graphics.DrawLine(from, hit.Point, rules.HitLineColor);
            avoiding = true;
        }
        return verdict;
    }

    // Ground is ignored; start and end gates and coins are driven through, never round.
    private static Verdict JudgeDrivingThroughGates(in RaycastHit hit)
    {
        if (hit.Tag == "Terrain")
            return Verdict.Ignored;
        if ((hit.Tag == "StartTrigger") || (hit.Tag == "EndTrigger") || (hit.Tag == "GoldCoin"))
            return Verdict.PassThrough;
        return Verdict.Obstacle;
    }

    private static Verdict JudgeSkippingCoins(in RaycastHit hit) =>
        hit.Tag == "GoldCoin" ? Verdict.Ignored : Verdict.Obstacle;

    /// <summary>The steer angle towards a waypoint: full lock times its sideways share of the way there.</summary>
    public static float SteerAngleTowards(Transform car, Transform node, float maxSteerAngle)
    {
        Vector3 relative = car.InverseTransformPoint(node.Position);
        return relative.X / relative.Length() * maxSteerAngle;
    }

    /// <summary>Reads the speed off the front-left wheel and drives all four under the top speed; returns the speed.</summary>
    public static float Drive(WheelCollider wheelFL, WheelCollider wheelFR, WheelCollider wheelRL, WheelCollider wheelRR, float maxMotorTorque, float maxSpeed, bool isBraking)
    {
        float currentSpeed = wheelFL.Radius * 7.853982f * wheelFL.Rpm * 60f / 1000f;
        // Reaching the top speed only withdraws the motor; the car coasts rather than brakes.
        float torque = currentSpeed < maxSpeed && !isBraking ? maxMotorTorque : 0f;
        wheelFL.MotorTorque = torque;
        wheelFR.MotorTorque = torque;
        wheelRL.MotorTorque = torque;
        wheelRR.MotorTorque = torque;
        return currentSpeed;
    }

    /// <summary>The waypoint after <paramref name="index"/> once the car is strictly within one unit of it; the loop closes.</summary>
    public static int NextNode(Transform car, List<Transform> nodes, int index)
    {
        if (Vector3.Distance(car.Position, nodes[index].Position) < 1f)
            return index == nodes.Count - 1 ? 0 : index + 1;
        return index;
    }

    /// <summary>Only the rear wheels brake.</summary>
    public static void BrakeRear(WheelCollider wheelRL, WheelCollider wheelRR, bool isBraking, float maxBrakeTorque)
    {
        float torque = isBraking ? maxBrakeTorque : 0f;
        wheelRL.BrakeTorque = torque;
        wheelRR.BrakeTorque = torque;
    }

    /// <summary>Moves both front wheels a step of this fixed step's length towards the target angle.</summary>
    public static void TurnFrontWheels(Component car, WheelCollider wheelFL, WheelCollider wheelFR, float targetSteerAngle, float turnSpeed)
    {
        float t = car.Time.DeltaTime * turnSpeed;
        wheelFL.SteerAngle = MathX.Lerp(wheelFL.SteerAngle, targetSteerAngle, t);
        wheelFR.SteerAngle = MathX.Lerp(wheelFR.SteerAngle, targetSteerAngle, t);
    }
}
