using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Physics;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Physics;

/// <summary>A small engine with helpers to build physics fixtures in code.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Engine = TestEngines.Create();
        Engine.Scenes.CreateEmptyScene();
        Host = new HeadlessHost(Engine, framesPerSecond: 50);
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool dynamic = false, bool trigger = false, string tag = SceneObject.Untagged)
    {
        var obj = SceneObject.Create(Engine, name, position);
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (dynamic)
            obj.AddComponent<Rigidbody>();
        return obj;
    }

    public SceneObject Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

    /// <summary>Runs frames until <paramref name="count"/> more physics steps have run (one per frame at 50 frames a second).</summary>
    public void Steps(int count)
    {
        long target = Engine.Physics.StepCount + count;
        while (Engine.Physics.StepCount < target)
            Host.Step();
    }

    /// <summary>A live child object placed at <paramref name="localPosition"/> under <paramref name="parent"/>.</summary>
    public SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var obj = SceneObject.Create(Engine, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts every physics call it gets, with the other side's name.</summary>
internal class PhysicsProbe : Component
{
    public readonly List<string> Calls = new();
    public readonly List<Collision> Collisions = new();
    public readonly List<(string Tag, Vector3 Normal, string Other)> CollisionInfo = new();

    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("collision " + collision.Collider.Name);
        CollisionInfo.Add((collision.Tag, collision.Normal, collision.SceneObject.Name));
    }
}

/// <summary>Overrides nothing itself: its physics calls come from the class it extends.</summary>
internal sealed class InheritedProbe : PhysicsProbe;
