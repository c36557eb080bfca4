/*
 * Checks the order in which components get their creation, frame and teardown calls, and what the
 * engine still finds after objects are hidden, copied or destroyed. Recorder and the other fixture
 * components write each call into one shared CallLog as "name.call", and the tests compare those
 * lines in order. Loading, attaching and showing make their creation calls at once; Start and the
 * repeating calls need a host to run frames. Destroyed objects are taken down at the end of a
 * frame, so those tests run at least one more before they look.
 */
using System.Numerics;
using BayRush.Platform.Core;
using BayRush.Platform.Hosting;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log starts empty every
    /// time.
    /// </summary>
    private readonly CallLog calls = new();

    [Fact]
    public void SceneLoad_BuildsEveryObjectWithItsValuesBeforeAnyCreation_AndCreatesAllBeforeAnyStart()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "Probe", "components": [ { "type": "Probe" } ] },
              { "name": "A", "components": [ { "type": "Valued", "value": 1 }, { "type": "Recorder" } ],
                "children": [ { "name": "B", "components": [ { "type": "Valued", "value": 2 }, { "type": "Recorder" } ] } ] },
              { "name": "C", "components": [ { "type": "Valued", "value": 3 }, { "type": "Recorder" } ] } ] }
            """);
        // Loading alone makes only the creation calls; this frame adds Start, Update and
        // LateUpdate. At 1/60 s it is too short for a fixed step, which is why no FixedUpdate is
        // expected below.
        new HeadlessHost(engine).RunFrames(1);

        // The first creation call already sees every object of the file, none of them created yet.
        Assert.Equal("Probe.sees 1-,2-,3-", calls.Lines[0]);
        // Taking the last Awake and the earliest Start and Update proves that whole phases follow
        // one another, and not just that each object's own calls are in order.
        int lastAwake = new[] { "A", "B", "C" }.Max(n => calls.IndexOf(n + ".Awake"));
        int firstStart = new[] { "A", "B", "C" }.Min(n => calls.IndexOf(n + ".Start"));
        int firstUpdate = new[] { "A", "B", "C" }.Min(n => calls.IndexOf(n + ".Update"));
        Assert.True(lastAwake < firstStart && firstStart < firstUpdate, string.Join(" | ", calls.Lines));
        foreach (var name in new[] { "A", "B", "C" })
            Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], calls.Of(name));
    }

    [Fact]
    public void AComponentThatThrows_IsReported_AndTheOthersOnTheListStillGetTheirCalls()
    {
        // With rethrow off, a fault is reported and the frame goes on. Reports go into the same
        // log as the calls, so their positions can be compared.
        using var engine = TestEngines.Create(log: calls.Log, rethrow: false, components: [typeof(Recorder).Assembly]);
        // First, middle and last on each list: the pass resumes after a fault wherever it falls.
        foreach (var (name, faulty) in new[] { ("F1", true), ("A", false), ("F2", true), ("B", false), ("F3", true) })
        {
            var obj = SceneObject.Create(engine, name);
            if (faulty)
                obj.AddComponent<Faulty>();
            else
                obj.AddComponent<Recorder>();
        }
        // The first frame after a load is a short one, with no fixed step yet.
        var host = new HeadlessHost(engine, 50);
        host.RunFrames(3);

        string[] each = ["FixedUpdate", "Update", "LateUpdate"];
        // A faulty component notes each call before it throws, so its list matches that of a
        // healthy one, and a fault in one frame does not cost it the calls of the next.
        foreach (var name in new[] { "F1", "A", "F2", "B", "F3" })
            Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", .. each, .. each], calls.Of(name));
        var errors = calls.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();
        // Three faulty components each fail in Update and LateUpdate in the first frame and in all
        // three repeating calls in the next two: 3 × (2 + 3 + 3) = 24. The reports come in passes
        // of three, so 0 to 2 are Update, 3 to 5 LateUpdate and 6 to 8 the first FixedUpdate, with
        // F2 at 7.
        Assert.Equal(24, errors.Count);
        Assert.StartsWith("Error: F1 (Faulty) failed in Update: System.InvalidOperationException: boom", errors[0]);
        Assert.StartsWith("Error: F3 (Faulty) failed in Update", errors[2]);
        Assert.StartsWith("Error: F1 (Faulty) failed in LateUpdate", errors[3]);
        Assert.StartsWith("Error: F2 (Faulty) failed in FixedUpdate", errors[7]);
        // Each report comes right after the call that threw, before the next component's call.
        Assert.Equal(calls.IndexOf("F2.Update") + 1, calls.Lines.ToList().FindIndex(l => l.StartsWith("Error: F2 (Faulty) failed in Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void TemplateInstantiatedDuringCreation_IsCreatedAtOnce()
    {
        using var assets = new TempAssets()
            .With("prefabs/Spawned.json", """{ "name": "Spawned", "components": [ { "type": "Recorder" } ] }""");
        using var engine = TestEngines.WithRecorders(calls, assets.Root);
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "Spawner", "components": [ { "type": "Spawner", "template": { "prefab": "prefabs/Spawned.json" } } ] },
              { "name": "Later", "components": [ { "type": "Recorder" } ] } ] }
            """);

        // The spawned object gets both its creation calls inside Spawner.Awake, before Instantiate
        // returns. The loaded objects go through two passes instead, every Awake and then every
        // OnEnable, so Spawned is enabled before the object that made it.
        Assert.Equal(
            ["Spawner.Awake", "Spawned.Awake", "Spawned.OnEnable", "Spawner.spawned", "Later.Awake", "Spawner.OnEnable", "Later.OnEnable"],
            calls.Lines);
        var spawned = engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Spawned");
        Assert.Equal(new Vector3(0, 0, 5), spawned.Transform.Position);
        Assert.Same(spawned, engine.FindObjectOfType<Spawner>()!.spawned);
    }

    [Theory]
    [InlineData("outside a frame")]
    [InlineData("from a frame call")]
    [InlineData("from a fixed-step call")]
    public void ComponentAttachedAtRunTime_IsCreatedAtOnce_AndSetUpBeforeItsFirstFixedStep(string when)
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.CreateEmptyScene();
        var target = SceneObject.Create(engine, "Late");
        var host = new HeadlessHost(engine, framesPerSecond: 10); // five fixed steps a frame
        host.RunFrames(1);

        if (when == "outside a frame")
        {
            target.AddComponent<Recorder>();
            calls.Mark("attached");
        }
        else
        {
            var attacher = SceneObject.Create(engine, "Attacher").AddComponent<Attacher>();
            attacher.onto = target;
            // The fixed-step case is the tight one: more steps follow in the same frame, and one
            // of them could reach the new component before its Start.
            attacher.fromFixedStep = when == "from a fixed-step call";
        }
        host.RunFrames(3);

        var late = calls.Of("Late");
        // Start has to come ahead of the first FixedUpdate even though a frame runs its fixed
        // steps before Update.
        Assert.Equal(["Awake", "OnEnable", "Start"], late.Take(3));
        Assert.Equal("FixedUpdate", late[3]);
        // Creation ran inside the attaching call, before it returned.
        Assert.Equal(calls.IndexOf("Late.OnEnable") + 1, Math.Max(calls.IndexOf("attached"), calls.IndexOf("Attacher.attached")));
    }

    [Fact]
    public void ObjectThatStartsHidden_IsCreated_ButEnabledAndStartedOnlyWhenFirstShown()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "Hidden", "active": false, "components": [ { "type": "Recorder" } ],
                "children": [ { "name": "Inner", "components": [ { "type": "Recorder" } ] } ] } ] }
            """);
        var host = new HeadlessHost(engine, framesPerSecond: 50); // one fixed step a frame after the first
        host.RunFrames(3);
        // Being hidden holds back OnEnable and Start but not Awake, and a hidden parent does the
        // same to a child that is not hidden itself.
        Assert.Equal(["Awake"], calls.Of("Hidden"));
        Assert.Equal(["Awake"], calls.Of("Inner"));

        var hidden = engine.Scenes.ActiveScene.RootObjects[0];
        hidden.SetActive(true);
        // Showing the parent enables the child inside the SetActive call; Start still waits for
        // the next frame.
        Assert.Equal(["Awake", "OnEnable"], calls.Of("Inner"));
        host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], calls.Of("Hidden"));

        hidden.SetActive(false);
        // This frame runs while the tree is hidden and must leave no line between OnDisable and
        // the second OnEnable below. Start is also missing after that, as a component gets it only
        // once.
        host.RunFrames(1);
        hidden.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(
            ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"],
            calls.Of("Inner"));
    }

    [Fact]
    public void DestroyedObject_IsStillFoundUntilTheEndOfTheFrame_GetsNoCallsMeanwhile_ThenReadsAsMissing()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.LoadSceneFromText("""
            { "objects": [
              { "name": "Destroyer", "components": [ { "type": "Destroyer", "victim": "Doomed" } ] },
              { "name": "Doomed", "components": [ { "type": "Recorder" }, { "type": "Pinger" } ],
                "children": [ { "name": "Child", "components": [ { "type": "Recorder" } ] } ] },
              { "name": "Witness", "components": [ { "type": "Recorder" } ] } ] }
            """);
        // These references are taken before the destroy because the lookups return nothing
        // afterwards, and the checks at the end need the dead objects themselves.
        var doomed = engine.FindByName("Doomed")!;
        var recorder = doomed.GetComponent<Recorder>()!;
        var pinger = doomed.GetComponent<Pinger>()!;
        // The zero delay leaves this call waiting when the destroy comes, so the count of 0 below
        // shows that pending calls are dropped too.
        pinger.Invoke("Ping", 0f);
        // The destroy falls in the first frame. The second shows that the witness carries on as
        // usual and that nothing more reaches the doomed tree.
        new HeadlessHost(engine, framesPerSecond: 50).RunFrames(2);

        Assert.True(engine.FindObjectOfType<Destroyer>()!.foundAfterDestroy);
        var afterDestroy = calls.Lines.Skip(calls.IndexOf("Destroyer.destroyed") + 1).ToList();
        // Nothing reaches the doomed tree between the destroy and the end of the frame, where it gets
        // its disabled calls, then its destroyed calls, after everything else of the frame.
        Assert.Equal(
            [
                "Witness.Update", "Witness.LateUpdate",
                "Doomed.OnDisable", "Child.OnDisable", "Doomed.OnDestroy", "Child.OnDestroy",
                "Witness.FixedUpdate", "Witness.Update", "Witness.LateUpdate",
            ],
            afterDestroy);
        Assert.Equal(0, pinger.pings);
        // The C# references are still not null after the teardown, so code that holds on to one
        // has to ask IsAlive or Component.Alive.
        Assert.False(doomed.IsAlive);
        Assert.False(recorder.IsAlive);
        Assert.False(Component.Alive(recorder));
        Assert.False(Component.Alive(doomed));
        Assert.Null(engine.FindByName("Doomed"));
        Assert.Null(engine.FindByName("Child"));
        Assert.DoesNotContain(recorder, engine.FindObjectsOfType<Recorder>());
        Assert.Equal(["Destroyer", "Witness"], engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void ObjectsAndComponentsLeftAfterDestroys_KeepTheirCreationOrder()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.CreateEmptyScene();
        // Indexes follow the letters: 0 is A, 1 is B, up to 4 for E.
        var objects = "ABCDE".Select(n => SceneObject.Create(engine, n.ToString())).ToList();
        foreach (var obj in objects)
        {
            obj.Tag = "T";
            obj.AddComponent<Recorder>();
        }
        var host = new HeadlessHost(engine, framesPerSecond: 50);
        host.RunFrames(1);

        // Two apart (the later one first), then the first and the last one's component: each pass
        // leaves the rest in order.
        engine.Destroy(objects[3]);
        engine.Destroy(objects[1]);
        host.RunFrames(1);
        Assert.Equal(["A", "C", "E"], engine.FindAllWithTag("T").Select(o => o.Name));
        var late = SceneObject.Create(engine, "F");
        late.Tag = "T";
        late.AddComponent<Recorder>();
        engine.Destroy(objects[0]);
        // Only the component goes: E keeps its tag and its place among the objects but must drop
        // out of the Update calls.
        engine.Destroy(objects[4].GetComponent<Recorder>());
        host.RunFrames(1);
        // A destroy that takes nothing from the call lists leaves them whole.
        engine.Destroy(objects[2].AddComponent<Valued>());
        host.RunFrames(1);
        // Clears away the creation and teardown lines, so the last frame shows just who is still
        // being called.
        calls.Clear();
        host.RunFrames(1);

        Assert.Equal(["C", "E", "F"], engine.FindAllWithTag("T").Select(o => o.Name));
        // C, E and F are left of the six objects made, after D, B and A were destroyed.
        Assert.Equal(3, engine.ObjectCount);
        Assert.Equal(["C.Update", "F.Update"], calls.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyedComponent_StaysOnItsObjectUntilTheEndOfTheFrame_AndTheObjectLivesOn()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.CreateEmptyScene();
        var obj = SceneObject.Create(engine, "Obj");
        var recorder = obj.AddComponent<Recorder>();
        var host = new HeadlessHost(engine);
        host.RunFrames(1);
        // Drops the lines of the first frame, so that the log holds only what follows the destroy.
        calls.Clear();

        engine.Destroy(recorder);
        // Destroy only marks the component here; it stays attached and alive until a frame ends.
        Assert.Same(recorder, obj.GetComponent<Recorder>());
        Assert.True(recorder.IsAlive);
        // The component gets no Update even in the frame that takes it down, and the second frame
        // shows that no call comes later.
        host.RunFrames(2);

        Assert.Equal(["Obj.OnDisable", "Obj.OnDestroy"], calls.Lines);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(Component.Alive(recorder));
        Assert.True(Component.Alive(obj));
    }

    [Fact]
    public void InstantiateUnderALiveParent_PlacesTheCopyThere_AndCreatesIt()
    {
        using var engine = TestEngines.WithRecorders(calls);
        engine.Scenes.CreateEmptyScene();
        var parent = SceneObject.Create(engine, "Parent", new Vector3(10, 0, 0));
        // Made without an engine, the template belongs to no scene and gets no creation calls. Its
        // copy has the same name, so a call to the template would show up as an extra line under
        // "Part".
        var template = SceneObject.Create(null, "Part", new Vector3(0, 1, 0));
        template.AddComponent<Recorder>();
        new SceneObject("Bolt").Transform.SetParent(template.Transform);

        var copy = engine.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's position is kept relative to the new parent: (10, 0, 0) + (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.Transform.Position);
        Assert.Equal("Bolt", copy.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal(["Awake", "OnEnable"], calls.Of("Part"));
        // The copy is the one found, since the template stands outside the engine.
        Assert.Same(copy, engine.FindByName("Part"));
        Assert.DoesNotContain(copy, engine.Scenes.ActiveScene.RootObjects);
    }
}
