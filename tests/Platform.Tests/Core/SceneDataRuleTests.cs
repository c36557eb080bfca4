/*
 * Checks which fields and properties of a component ComponentTypeInfo exposes as scene data.
 * Platform components expose only what carries SceneFieldAttribute, while a game component exposes
 * its fields and settable properties unless NonSceneFieldAttribute is on them. Reflection builds
 * the expected list for the first rule, and the nested GameStyleButton is the sample for the
 * second.
 */
using System.Reflection;
using BayRush.Platform.Core;
using BayRush.Platform.Ui;

namespace BayRush.Platform.Tests.Core;

public sealed class SceneDataRuleTests
{
    /// <summary>
    /// Reflection on a derived type leaves out the private fields of its bases, so the test asks
    /// one type of the chain at a time, and DeclaredOnly stops inherited members from turning up
    /// twice.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<Type> PlatformComponents()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(Component).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Component))).OrderBy(t => t.FullName))
            data.Add(t);
        return data;
    }

    // A mark the rule cannot honour (a get-only or private-setter property) would drop a value silently.
    [Theory]
    [MemberData(nameof(PlatformComponents))]
    public void PlatformComponent_ShowsExactlyTheMembersItMarks(Type type)
    {
        var chain = new List<Type>();
        // Inserting at the front puts the base first and the type itself last; Component is left
        // out.
        for (var t = type; t != typeof(Component); t = t.BaseType!)
            chain.Insert(0, t);
        // Within a type, the metadata token gives declaration order. Fields of the whole chain
        // come before any property, and the comparison below checks that order as well as the
        // names.
        var fields = chain.SelectMany(t => t.GetFields(Declared).OrderBy(f => f.MetadataToken));
        var properties = chain.SelectMany(t => t.GetProperties(Declared).OrderBy(p => p.MetadataToken));
        var members = fields.Cast<MemberInfo>().Concat(properties).ToList();
        var marked = members.Where(m => m.IsDefined(typeof(SceneFieldAttribute))).Select(m => m.Name);

        Assert.Equal(marked, ComponentTypeInfo.Of(type).Members.Select(m => m.Name));
        Assert.DoesNotContain(members, m => m.IsDefined(typeof(SceneFieldAttribute)) && m.IsDefined(typeof(NonSceneFieldAttribute)));
    }

    [Fact]
    public void GameComponent_KeepsEveryFieldAndSettableProperty_ButNotWhatItMarksNonScene_AfterItsPlatformBase()
    {
        var names = ComponentTypeInfo.Of(typeof(GameStyleButton)).Members.Select(m => m.Name).ToList();
        var baseNames = ComponentTypeInfo.Of(typeof(Selectable)).Members.Select(m => m.Name).ToList();

        // Brightness has no setter, and cache and Hidden are marked, so three names remain; a
        // private field such as lit counts.
        Assert.Equal(["presses", "lit", "Glow"], names.Except(baseNames));
        Assert.Equal(baseNames, names.Intersect(baseNames));
        Assert.DoesNotContain("hovered", names);   // the platform base's own state stays out
    }

#pragma warning disable CS0169, CS0649, IDE0044, IDE0051 // read by reflection only
    private sealed class GameStyleButton : Selectable
    {
        public int presses;
        private bool lit;
        [NonSceneField] private int cache;
        public float Glow { get; set; }
        public float Brightness => Glow;
        [NonSceneField] public float Hidden { get; set; }
    }
#pragma warning restore CS0169, CS0649, IDE0044, IDE0051
}
