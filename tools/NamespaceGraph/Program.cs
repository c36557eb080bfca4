// Prints which namespaces each namespace of our assemblies uses, from the compiled metadata: base types,
// interfaces, field, method and property signatures, attributes, and every type, member and method
// token in the method bodies. Then lists the cycles (strongly connected groups).
//
//   dotnet run --project tools/NamespaceGraph -- src/Platform/bin/Release/net10.0/BayRush.Platform.dll ...
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace BayRush.Tools.NamespaceGraph;

/// <summary>
/// Main runs Scan on each assembly to fill one graph and the examples table, prints the graph, then
/// has StronglyConnected find the groups to report.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: NamespaceGraph ASSEMBLY.dll... [--prefix BayRush.]");
            return 2;
        }
        string prefix = "BayRush.";
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--prefix") prefix = args[++i];
            else files.Add(args[i]);
        }
        // Maps a namespace to those it uses, with a count for each. All assemblies share it, so a
        // cycle running through several of them is found, and ordinal sorting keeps the output
        // order stable.
        var graph = new SortedDictionary<string, SortedDictionary<string, int>>(StringComparer.Ordinal);
        foreach (var file in files)
            Scan(file, prefix, graph);
        foreach (var (ns, uses) in graph)
        {
            var list = uses.Where(u => u.Key != ns).Select(u => u.Key).ToList();
            Console.WriteLine($"{ns} -> {(list.Count == 0 ? "(none)" : string.Join(", ", list))}");
        }
        var cycles = StronglyConnected(graph);
        Console.WriteLine();
        Console.WriteLine(cycles.Count == 0 ? "no cycles" : $"{cycles.Count} cycle group(s):");
        foreach (var group in cycles)
        {
            Console.WriteLine("  " + string.Join(" <-> ", group));
            // Prints the direct uses inside the group, which are the edges to cut. A group of
            // three in a ring has three such lines, not six.
            foreach (var a in group)
                foreach (var b in group)
                    if (a != b && graph[a].TryGetValue(b, out int n))
                        Console.WriteLine($"      {a} -> {b} ({n} refs{Examples(a, b)})");
        }
        // The exit code is 0 with or without cycles, so a script has to read the output to tell
        // them apart.
        return 0;
    }

    /// <summary>
    /// Filled by Scan and read once all scans are done. The key is (from, to), and a value is a
    /// sorted set of "User→Used" type names.
    /// </summary>
    private static readonly Dictionary<(string, string), SortedSet<string>> examples = new();

    private static string Examples(string a, string b) =>
        examples.TryGetValue((a, b), out var set) ? ": " + string.Join(", ", set.Take(6)) + (set.Count > 6 ? ", …" : "") : "";

    private static void Scan(string file, string prefix, SortedDictionary<string, SortedDictionary<string, int>> graph)
    {
        // Metadata and method bodies are read through this stream, so both stay open until the
        // scan ends; only strings go into the graph.
        using var stream = File.OpenRead(file);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var provider = new NameProvider(md);
        foreach (var handle in md.TypeDefinitions)
        {
            var def = md.GetTypeDefinition(handle);
            string from = NamespaceOf(md, handle);
            if (!from.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            string fromType = TypeName(md, handle);
            // Collects the distinct names one type definition mentions, so repeats inside it count
            // once. Three mentions of B.Bar and one of B.Baz add 2 to the count for B.
            var used = new HashSet<string>();
            void Add(string? typeName)
            {
                if (typeName != null) used.Add(typeName);
            }
            // Interfaces have no base type, and a nil handle has nothing to decode.
            if (!def.BaseType.IsNil) foreach (var n in provider.Names(def.BaseType)) Add(n);
            foreach (var ih in def.GetInterfaceImplementations())
                foreach (var n in provider.Names(md.GetInterfaceImplementation(ih).Interface)) Add(n);
            foreach (var fh in def.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                foreach (var n in f.DecodeSignature(provider, null)) Add(n);
                AddAttributes(md, provider, f.GetCustomAttributes(), Add);
            }
            foreach (var ph in def.GetProperties())
            {
                var p = md.GetPropertyDefinition(ph);
                var sig = p.DecodeSignature(provider, null);
                foreach (var n in sig.ReturnType) Add(n);
                foreach (var pt in sig.ParameterTypes) foreach (var n in pt) Add(n);
                AddAttributes(md, provider, p.GetCustomAttributes(), Add);
            }
            AddAttributes(md, provider, def.GetCustomAttributes(), Add);
            foreach (var gp in def.GetGenericParameters())
                foreach (var ch in md.GetGenericParameter(gp).GetConstraints())
                    foreach (var n in provider.Names(md.GetGenericParameterConstraint(ch).Type)) Add(n);
            foreach (var mh in def.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                var sig = m.DecodeSignature(provider, null);
                foreach (var n in sig.ReturnType) Add(n);
                foreach (var pt in sig.ParameterTypes) foreach (var n in pt) Add(n);
                AddAttributes(md, provider, m.GetCustomAttributes(), Add);
                foreach (var gp in m.GetGenericParameters())
                    foreach (var ch in md.GetGenericParameter(gp).GetConstraints())
                        foreach (var n in provider.Names(md.GetGenericParameterConstraint(ch).Type)) Add(n);
                // Abstract, interface and extern methods can lack a body; their signature and
                // attributes have been counted by this point.
                if (m.RelativeVirtualAddress == 0)
                    continue;
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                {
                    var locals = md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
                    foreach (var l in locals) foreach (var n in l) Add(n);
                }
                foreach (var token in Tokens(body.GetILBytes() ?? Array.Empty<byte>()))
                    foreach (var n in provider.Names(MetadataTokens.EntityHandle(token))) Add(n);
            }
            // The entry is made even when nothing is used, so the namespace still gets a "(none)"
            // line and StronglyConnected knows it as scanned.
            if (!graph.TryGetValue(from, out var uses))
                graph[from] = uses = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var full in used)
            {
                // "BayRush.Platform.Core.Engine" splits at the last dot into the namespace
                // BayRush.Platform.Core and the type Engine.
                int dot = full.LastIndexOf('.');
                if (dot < 0) continue;
                string to = full[..dot];
                if (!to.StartsWith(prefix, StringComparison.Ordinal) || to == from)
                    continue;
                // A closure class is a type definition of its own, so it raises the count again,
                // while its example carries the outer type's name and merges with the one already
                // there.
                uses[to] = uses.GetValueOrDefault(to) + 1;
                if (!examples.TryGetValue((from, to), out var set))
                    examples[(from, to)] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add($"{fromType}→{full[(dot + 1)..]}");
            }
        }
    }

    private static void AddAttributes(MetadataReader md, NameProvider provider, CustomAttributeHandleCollection attributes, Action<string?> add)
    {
        foreach (var ah in attributes)
        {
            var a = md.GetCustomAttribute(ah);
            // The constructor's declaring type is the attribute class, so naming the constructor
            // names the attribute.
            foreach (var n in provider.Names(a.Constructor)) add(n);
        }
    }

    // Nested and compiler-made types (closures, iterators) count for the namespace of their outermost type.
    internal static string NamespaceOf(MetadataReader md, TypeDefinitionHandle handle)
    {
        var def = md.GetTypeDefinition(handle);
        while (def.IsNested)
            def = md.GetTypeDefinition(def.GetDeclaringType());
        return md.GetString(def.Namespace);
    }

    internal static string TypeName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var def = md.GetTypeDefinition(handle);
        while (def.IsNested)
            def = md.GetTypeDefinition(def.GetDeclaringType());
        return md.GetString(def.Name);
    }

    /// <summary>
    /// Keyed by the signed 16-bit value, so two-byte opcodes have negative keys: 0xFE01 is -511.
    /// Tokens builds its key with the same cast, and the two must stay in step.
    /// </summary>
    private static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Walks the instructions and yields the metadata tokens among their operands. Each operand has
    /// to be skipped by its exact size, since one wrong step would make later bytes read as
    /// opcodes.
    /// </summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            if (code == 0xFE)
                code = (short)(0xFE00 | il[i++]);
            var op = opcodes[code];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch:
                    int n = BitConverter.ToInt32(il.AsSpan(i, 4));
                    // A switch holds a count and then that many 4-byte targets: 3 targets take 16
                    // bytes.
                    i += 4 + 4 * n;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    yield return BitConverter.ToInt32(il.AsSpan(i, 4));
                    i += 4;
                    break;
                // String operands must stay here and not be yielded, because a user-string token
                // is not an entity and cannot become an EntityHandle.
                default: i += 4; break;   // branch targets, ints, floats, strings, signatures
            }
        }
    }

    /// <summary>
    /// Tarjan's algorithm. idx is the order of discovery and low the smallest idx found reachable
    /// among nodes still on the stack. With A -&gt; B and B -&gt; A, A gets 0 and B gets 1; B sees
    /// A and lowers its low to 0, so B waits on the stack until A, whose low equals its idx, pops
    /// both as one group.
    /// </summary>
    private static List<List<string>> StronglyConnected(SortedDictionary<string, SortedDictionary<string, int>> graph)
    {
        int index = 0;
        var idx = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        void Visit(string v)
        {
            idx[v] = low[v] = index++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in graph.TryGetValue(v, out var e) ? e.Keys : Enumerable.Empty<string>())
            {
                // Namespaces that are used but were not scanned have no edges of their own, so
                // they cannot close a cycle.
                if (w == v || !graph.ContainsKey(w)) continue;
                if (!idx.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], idx[w]);
            }
            if (low[v] != idx[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            // A lone namespace is no cycle and is dropped. Sorting makes the printed group
            // independent of the pop order.
            if (group.Count > 1) { group.Sort(StringComparer.Ordinal); result.Add(group); }
        }
        // One start reaches only part of the graph, so each namespace not yet visited starts a
        // search of its own.
        foreach (var v in graph.Keys)
            if (!idx.ContainsKey(v)) Visit(v);
        return result;
    }
}
