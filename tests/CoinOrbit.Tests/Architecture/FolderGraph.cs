/*
 * Reads a built assembly's metadata into a graph of folders and finds the cycles in it. Read hands
 * the open file to Scanner, which resolves each type definition to a folder and reports what it
 * names through AddEdge; SignatureCollector and AttributeTypeDecoder pick the type definitions out
 * of signatures and attribute blobs. Once the scan is done, Cycles collapses the graph to each
 * depth, groups folders that reach each other, and takes one short cycle from each group. Folders,
 * edges and references are kept in ordinal order, so the same input gives the same text.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace CoinOrbit.Tests.Architecture;

/// <summary>
/// Which folders (namespaces) of one built assembly use which, read from the type references in
/// its metadata: base types, interfaces, member signatures, attributes and every token in the
/// method bodies. A folder is a namespace below <see cref="Root"/>; a nested or compiler-made type
/// counts as the top-level type that holds it. Each edge keeps one example reference.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>The name of the folder that holds the types of the root namespace itself.</summary>
    public const string RootFolder = "(root)";

    /// <summary>
    /// Using folder, then used folder, then the pairs of type names behind that edge. AddEdge is
    /// the only writer: it stores no edge from a folder to itself, and an entry exists only once it
    /// has a reference, so Example finds a real minimum.
    /// </summary>
    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<(string From, string To)>>> _edges = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds folders without any edge too; Depth, Describe and the cycle search walk this set
    /// rather than the edges.
    /// </summary>
    private readonly SortedSet<string> _folders = new(StringComparer.Ordinal);

    /// <summary>
    /// The default order of a string tuple follows the current culture. This one compares by
    /// ordinal value, From first and To only on a tie, so the example chosen does not change with
    /// the machine's language.
    /// </summary>
    private static readonly Comparer<(string From, string To)> ReferenceOrder = Comparer<(string From, string To)>.Create((a, b) =>
    {
        var from = string.CompareOrdinal(a.From, b.From);
        return from != 0 ? from : string.CompareOrdinal(a.To, b.To);
    });

    public FolderGraph(string root) => Root = root;

    public string Root { get; }

    public IReadOnlyCollection<string> Folders => _folders;

    /// <summary>The graph of <paramref name="assemblyFile"/>'s folders below <paramref name="root"/>.</summary>
    public static FolderGraph Read(string assemblyFile, string root)
    {
        // The metadata reader works on memory owned by the PEReader, so the whole scan has to
        // finish before these are disposed. The graph returned keeps only strings and stays
        // usable.
        using var stream = File.OpenRead(assemblyFile);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var graph = new FolderGraph(root);
        new Scanner(reader, pe, graph).ScanAll();
        return graph;
    }

    public void AddFolder(string folder) => _folders.Add(folder);

    /// <summary>Records that type <paramref name="fromType"/> in <paramref name="from"/> names <paramref name="toType"/> in <paramref name="to"/>.</summary>
    public void AddEdge(string from, string to, string fromType, string toType)
    {
        _folders.Add(from);
        _folders.Add(to);
        // Both folders are registered before this test, so a folder that only uses itself is still
        // listed. Dropping self-edges lets the cycle search treat a component of one folder as no
        // cycle.
        if (from == to)
        {
            return;
        }

        if (!_edges.TryGetValue(from, out var targets))
        {
            _edges[from] = targets = new SortedDictionary<string, SortedSet<(string, string)>>(StringComparer.Ordinal);
        }

        if (!targets.TryGetValue(to, out var references))
        {
            targets[to] = references = new SortedSet<(string, string)>(ReferenceOrder);
        }

        // The set swallows repeats, so a type that names another a hundred times adds one pair.
        references.Add((fromType, toType));
    }

    /// <summary>
    /// A folder that uses nothing gives an empty sequence here, while References and Example index
    /// directly and throw KeyNotFoundException when the edge does not exist.
    /// </summary>
    public IEnumerable<string> Uses(string folder) =>
        _edges.TryGetValue(folder, out var targets) ? targets.Keys : [];

    /// <summary>Every type of <paramref name="from"/> that names one of <paramref name="to"/>, in name order.</summary>
    public IReadOnlyCollection<(string From, string To)> References(string from, string to) => _edges[from][to];

    /// <summary>The first reference in name order, so a message reads the same from one build to the next.</summary>
    public (string From, string To) Example(string from, string to) => _edges[from][to].Min;

    /// <summary>
    /// The graph with each folder cut to its first <paramref name="depth"/> name parts, so that
    /// parent folders are checked against each other too (a.x uses b.y and b.z uses a.w is a
    /// cycle between a and b).
    /// </summary>
    public FolderGraph Collapse(int depth)
    {
        var collapsed = new FolderGraph(Root);
        // Folders are copied first, since those without edges would not be reached through the
        // edge loop below.
        foreach (var folder in _folders)
        {
            collapsed.AddFolder(Cut(folder, depth));
        }

        foreach (var (from, targets) in _edges)
        {
            foreach (var (to, references) in targets)
            {
                foreach (var (fromType, toType) in references)
                {
                    // Only the folders are cut; the type names stay whole, so a message about a
                    // and b can still name a.x.Foo. An edge from a.x to a.y becomes a to a at
                    // depth 1, and AddEdge drops it.
                    collapsed.AddEdge(Cut(from, depth), Cut(to, depth), fromType, toType);
                }
            }
        }

        return collapsed;
    }

    /// <summary>
    /// Counts the name parts of the deepest folder: A.B.C gives 3 and the root folder's name gives
    /// 1. An empty graph needs its own case because Max throws on an empty sequence; its 0 makes
    /// the loop in Cycles run no rounds.
    /// </summary>
    public int Depth => _folders.Count == 0 ? 0 : _folders.Max(f => f.Split('.').Length);

    /// <summary>
    /// Every cycle between folders, at every depth, each as its folders in order (the first
    /// repeated at the end) with the depth it was found at.
    /// </summary>
    public IReadOnlyList<Cycle> Cycles()
    {
        var found = new List<Cycle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Goes from shallow to deep, so a cycle that shows at several depths is kept with the
        // smallest. With only the folders a and b.c, for instance, a cycle between a and b is
        // found at depth 1 and one between a and b.c at depth 2, as two entries.
        for (var depth = 1; depth <= Depth; depth++)
        {
            foreach (var folders in Collapse(depth).CyclesAtThisDepth())
            {
                // The joined names serve as the identity of a cycle. This works because each
                // search starts at the component's smallest name, so the same cycle is not spelled
                // from different starting points.
                if (seen.Add(string.Join(" ", folders)))
                {
                    found.Add(new Cycle(depth, folders));
                }
            }
        }

        return found;
    }

    /// <summary>A message naming each cycle's folders and one type reference on each of its edges; empty when there is none.</summary>
    public string DescribeCycles()
    {
        var text = new StringBuilder();
        foreach (var cycle in Cycles())
        {
            // The cycle's names are cut to its depth and may not exist in the full graph, so the
            // examples must come from the graph collapsed to that same depth; Example would throw
            // otherwise.
            var level = Collapse(cycle.Depth);
            var folders = cycle.Folders;
            text.Append(Root).Append(": the folders ").Append(string.Join(" -> ", folders)).AppendLine(" form a cycle:");
            // The list ends with its first folder again, so stopping one short of the end covers
            // each edge once: a, b, a gives a to b and b to a.
            for (var i = 0; i + 1 < folders.Count; i++)
            {
                var (fromType, toType) = level.Example(folders[i], folders[i + 1]);
                text.Append("  ").Append(folders[i]).Append(" -> ").Append(folders[i + 1]).Append(": ")
                    .Append(fromType).Append(" uses ").AppendLine(toType);
            }
        }

        return text.ToString();
    }

    /// <summary>The graph as a text list: each folder and the folders it uses (with <paramref name="references"/>, each type reference too).</summary>
    public string Describe(bool references = false)
    {
        var text = new StringBuilder();
        text.Append(Root).AppendLine();
        foreach (var folder in _folders)
        {
            var uses = Uses(folder).ToList();
            text.Append("  ").Append(folder).Append(" -> ").AppendLine(uses.Count == 0 ? "(nothing)" : string.Join(", ", uses));
            // Without references the inner loop runs over an empty list, and only the summary line
            // is written.
            foreach (var used in references ? uses : [])
            {
                foreach (var (fromType, toType) in References(folder, used))
                {
                    text.Append("      ").Append(fromType).Append(" uses ").AppendLine(toType);
                }
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Services.Embedded.Google cut to 2 gives Services.Embedded; a name with no more parts than
    /// the depth comes back unchanged.
    /// </summary>
    private static string Cut(string folder, int depth)
    {
        var parts = folder.Split('.');
        return parts.Length <= depth ? folder : string.Join('.', parts.Take(depth));
    }

    // Tarjan's strongly connected components; from each one of more than one folder, the
    // shortest cycle through its first folder.
    private List<List<string>> CyclesAtThisDepth()
    {
        // index holds the order in which folders were first visited. low holds the smallest index
        // known to be reachable from a folder among those still on the stack. A folder missing
        // from index has not been visited.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var components = new List<List<string>>();
        var next = 0;

        // Visits depth first. For a to b to c to a the indexes are 0, 1 and 2; c sees a on the
        // stack and takes low 0, which passes back through b to a. At a low equals index, so c, b
        // and a are popped as one component.
        void Visit(string folder)
        {
            index[folder] = low[folder] = next++;
            stack.Push(folder);
            onStack.Add(folder);
            foreach (var used in Uses(folder))
            {
                if (!index.ContainsKey(used))
                {
                    Visit(used);
                    // Must follow the recursive call, because low of the used folder is final only
                    // when its visit returns.
                    low[folder] = Math.Min(low[folder], low[used]);
                }
                else if (onStack.Contains(used))
                {
                    // A visited folder that has left the stack belongs to a finished component and
                    // cannot lead back here, so its index must not lower this one.
                    low[folder] = Math.Min(low[folder], index[used]);
                }
            }

            // Nothing below this folder on the stack is reachable from it, so the folder and
            // everything above it form one whole component.
            if (low[folder] == index[folder])
            {
                var component = new List<string>();
                string member;
                do
                {
                    member = stack.Pop();
                    onStack.Remove(member);
                    component.Add(member);
                }
                while (member != folder);

                if (component.Count > 1)
                {
                    components.Add(component);
                }
            }
        }

        // One visit reaches only what its start uses, directly or not, so each folder still
        // unvisited starts a walk of its own.
        foreach (var folder in _folders)
        {
            if (!index.ContainsKey(folder))
            {
                Visit(folder);
            }
        }

        var cycles = new List<List<string>>();
        foreach (var component in components)
        {
            var members = component.ToHashSet(StringComparer.Ordinal);
            // Tarjan's order depends on where the walk began. The smallest name gives a fixed
            // start, which the duplicate check in Cycles relies on.
            var start = component.Min(StringComparer.Ordinal)!;
            cycles.Add(ShortestCycle(start, members));
        }

        return cycles;
    }

    /// <summary>
    /// Searches breadth first, staying within the component, so the first edge found leading back
    /// to start closes a cycle of the fewest folders. cameFrom records the folder from which each
    /// one was first reached.
    /// </summary>
    private List<string> ShortestCycle(string start, HashSet<string> members)
    {
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var folder = queue.Dequeue();
            foreach (var used in Uses(folder).Where(members.Contains))
            {
                if (used == start)
                {
                    // The path is gathered backwards and then turned round. For a to b to c to a
                    // the search stands at c, collects a, c, b, a, and returns a, b, c, a.
                    var path = new List<string> { start };
                    for (var at = folder; at != start; at = cameFrom[at])
                    {
                        path.Add(at);
                    }

                    path.Add(start);
                    path.Reverse();
                    return path;
                }

                // TryAdd also serves as the visited mark: a folder reached again keeps its
                // earlier, no longer route and is not queued twice. start never enters the map, as
                // meeting it returns above.
                if (cameFrom.TryAdd(used, folder))
                {
                    queue.Enqueue(used);
                }
            }
        }

        // In a component of two or more folders each one can reach the others and be reached from
        // them, so the search meets start before the queue runs dry.
        throw new InvalidOperationException($"{start} is in a strongly connected component but on no cycle.");
    }

    public sealed record Cycle(int Depth, IReadOnlyList<string> Folders);

    /// <summary>Walks the metadata of one assembly and adds what its types name to the graph.</summary>
    private sealed class Scanner(MetadataReader reader, PEReader pe, FolderGraph graph)
    {
        /// <summary>
        /// Operand kinds keyed by the opcode's signed 16-bit value. Two-byte opcodes begin with
        /// 0xFE and so have negative keys: ceq is 0xFE01, which is -511.
        /// </summary>
        private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// Caches Place's answers. A stored null means a type outside the root, which differs from
        /// a handle not looked up yet.
        /// </summary>
        private readonly Dictionary<TypeDefinitionHandle, (string Folder, string Name)?> _places = [];
        private readonly SignatureCollector _signatures = new();
        /// <summary>
        /// Built by ScanAll, since it needs the map of names that an instance method makes; no
        /// attribute may be scanned before that.
        /// </summary>
        private AttributeTypeDecoder _attributeTypes = null!;
        /// <summary>
        /// The top-level type to which references are charged at the moment. ScanAll sets it before
        /// each ScanType, and Uses reads it as the origin of the edge.
        /// </summary>
        private (string Folder, string Name) _current;

        public void ScanAll()
        {
            _attributeTypes = new AttributeTypeDecoder(SerializedNames());
            // This first pass lists the folder of each top-level type under the root, so that
            // folders without references appear too. Nested types are skipped because they share
            // their outer type's folder.
            foreach (var handle in reader.TypeDefinitions)
            {
                if (Place(handle) is { } place && reader.GetTypeDefinition(handle).GetDeclaringType().IsNil)
                {
                    graph.AddFolder(place.Folder);
                }
            }

            foreach (var handle in reader.TypeDefinitions)
            {
                // Nested types have definitions of their own and are scanned here as well, but
                // under their outer type's place. That is how the body of a lambda is charged to
                // the class it was written in.
                if (Place(handle) is { } place)
                {
                    _current = place;
                    ScanType(handle);
                }
            }
        }

        // Where a type lives: its top-level type's folder and name; null outside the root.
        private (string Folder, string Name)? Place(TypeDefinitionHandle handle)
        {
            if (_places.TryGetValue(handle, out var known))
            {
                return known;
            }

            var type = reader.GetTypeDefinition(handle);
            (string, string)? place;
            var outer = type.GetDeclaringType();
            if (!outer.IsNil)
            {
                // Climbs until a top-level type is reached, so any level of nesting ends at the
                // same folder and name.
                place = Place(outer);
            }
            else
            {
                var ns = reader.GetString(type.Namespace);
                var name = reader.GetString(type.Name);
                // Metadata names carry the number of type parameters after a backtick; Box`1 is
                // shown as Box.
                var tick = name.IndexOf('`', StringComparison.Ordinal);
                name = tick < 0 ? name : name[..tick];
                // A type of the root namespace goes to RootFolder under its bare name. The dot in
                // the prefix test below keeps out a namespace that merely starts with the same
                // letters: with root A.B, A.Bc is outside while A.B.C gives the folder C.
                if (ns == graph.Root)
                {
                    place = (RootFolder, name);
                }
                else if (ns.StartsWith(graph.Root + ".", StringComparison.Ordinal))
                {
                    var folder = ns[(graph.Root.Length + 1)..];
                    place = (folder, folder + "." + name);
                }
                else
                {
                    place = null;
                }
            }

            _places[handle] = place;
            return place;
        }

        /// <summary>
        /// The single way from the scanner to the graph's edges. A target outside the root has no
        /// place and is left out.
        /// </summary>
        private void Uses(TypeDefinitionHandle target)
        {
            if (Place(target) is { } place)
            {
                graph.AddEdge(_current.Folder, place.Folder, _current.Name, place.Name);
            }
        }

        private void ScanType(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            // An interface has no base type and gives a nil handle, which UsesType ignores.
            UsesType(type.BaseType);
            foreach (var implementation in type.GetInterfaceImplementations())
            {
                UsesType(reader.GetInterfaceImplementation(implementation).Interface);
            }

            ScanGenericParameters(type.GetGenericParameters());
            ScanAttributes(type.GetCustomAttributes());
            foreach (var fieldHandle in type.GetFields())
            {
                var field = reader.GetFieldDefinition(fieldHandle);
                // The generic context is null because the collector does not look up type
                // parameters; it answers true for each of them.
                Decode(() => field.DecodeSignature(_signatures, null));
                ScanAttributes(field.GetCustomAttributes());
            }

            foreach (var propertyHandle in type.GetProperties())
            {
                var property = reader.GetPropertyDefinition(propertyHandle);
                Decode(() => property.DecodeSignature(_signatures, null));
                ScanAttributes(property.GetCustomAttributes());
            }

            foreach (var eventHandle in type.GetEvents())
            {
                var definition = reader.GetEventDefinition(eventHandle);
                // An event stores its type as a handle and not as a signature, so it needs no
                // decoding here.
                UsesType(definition.Type);
                ScanAttributes(definition.GetCustomAttributes());
            }

            foreach (var methodHandle in type.GetMethods())
            {
                ScanMethod(reader.GetMethodDefinition(methodHandle));
            }
        }

        private void ScanMethod(MethodDefinition method)
        {
            Decode(() => method.DecodeSignature(_signatures, null));
            ScanGenericParameters(method.GetGenericParameters());
            ScanAttributes(method.GetCustomAttributes());
            foreach (var parameter in method.GetParameters())
            {
                ScanAttributes(reader.GetParameter(parameter).GetCustomAttributes());
            }

            // Abstract, interface and extern methods have no body to read. Their signature and
            // attributes have been counted by this point.
            if (method.RelativeVirtualAddress == 0)
            {
                return;
            }

            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            // A method without local variables has no local signature, and a nil handle cannot be
            // looked up.
            if (!body.LocalSignature.IsNil)
            {
                var locals = reader.GetStandaloneSignature(body.LocalSignature);
                Decode(() => locals.DecodeLocalSignature(_signatures, null));
            }

            foreach (var region in body.ExceptionRegions)
            {
                // Only a typed catch has a catch type; finally, fault and filter regions give nil,
                // which UsesType skips.
                UsesType(region.CatchType);
            }

            ScanIl(body.GetILReader());
        }

        /// <summary>
        /// Steps through the instructions one by one. Each operand must be skipped by its exact
        /// size, or the next read would take operand bytes for an opcode and the rest of the body
        /// would be misread.
        /// </summary>
        private void ScanIl(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // 0xFE announces a two-byte opcode. The bytes FE 01 combine to 0xFE01, and the
                // unchecked cast turns that into the negative key under which the table holds it.
                if (value == 0xFE)
                {
                    value = unchecked((short)(0xFE00 | il.ReadByte()));
                }

                switch (Operands[value])
                {
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    case OperandType.InlineSwitch:
                        // A switch stores its number of targets and then four bytes for each:
                        // three targets take 4 + 12 = 16 bytes.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineSig:
                        UsesToken(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // A string's token points into the string heap and names no type, so it is
                    // skipped like a plain four-byte number.
                    default: // InlineI, InlineBrTarget, InlineString, ShortInlineR
                        il.Offset += 4;
                        break;
                }
            }
        }

        private void UsesToken(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification:
                    UsesType(handle);
                    break;
                case HandleKind.MethodDefinition:
                    // Calling a method counts as using the type that declares it. The types in the
                    // called method's own signature are not charged to the caller.
                    Uses(reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Uses(reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may be a constructed type such as List<Hub>, whose arguments are
                    // found by following it. This covers types of this assembly that appear only
                    // as arguments to another assembly's generic type.
                    UsesToken(member.Parent);
                    // Fields and methods share this table but have different signature formats, so
                    // the matching decoder has to be chosen.
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        Decode(() => member.DecodeMethodSignature(_signatures, null));
                    }
                    else
                    {
                        Decode(() => member.DecodeFieldSignature(_signatures, null));
                    }

                    break;
                case HandleKind.MethodSpecification:
                    var generic = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic call holds two things: the method itself, followed here, and its
                    // type arguments, decoded on the next line.
                    UsesToken(generic.Method);
                    Decode(() => generic.DecodeSignature(_signatures, null));
                    break;
                case HandleKind.StandaloneSignature:
                    var signature = reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // An instruction carries a bare signature when it calls through a function
                    // pointer, so it is read as a method signature.
                    Decode(() => signature.DecodeMethodSignature(_signatures, null));
                    break;
            }
        }

        private void UsesType(EntityHandle handle)
        {
            if (handle.IsNil)
            {
                return;
            }

            // A type reference has no case, so naming another assembly's type adds no edge. A
            // constructed type is decoded, as its arguments may belong to this assembly.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Uses((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    var constructed = reader.GetTypeSpecification((TypeSpecificationHandle)handle);
                    Decode(() => constructed.DecodeSignature(_signatures, null));
                    break;
            }
        }

        private void ScanGenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var parameterHandle in parameters)
            {
                foreach (var constraint in reader.GetGenericParameter(parameterHandle).GetConstraints())
                {
                    // A constraint such as where T : Hub is stored apart from the signatures, so
                    // it has to be read on its own.
                    UsesType(reader.GetGenericParameterConstraint(constraint).Type);
                }
            }
        }

        private void ScanAttributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var attributeHandle in attributes)
            {
                var attribute = reader.GetCustomAttribute(attributeHandle);
                UsesToken(attribute.Constructor);
                ScanAttributeArguments(attribute);
            }
        }

        // Types given to an attribute as arguments (typeof(X)) are stored by name in its blob.
        private void ScanAttributeArguments(CustomAttribute attribute)
        {
            CustomAttributeValue<AttributeArgumentType> value;
            // Only the arguments are lost when decoding fails: ScanAttributes has already counted
            // the attribute's own type through its constructor.
            try
            {
                value = attribute.DecodeValue(_attributeTypes);
            }
            catch (Exception e) when (e is BadImageFormatException or ArgumentOutOfRangeException)
            {
                return; // an argument of another assembly's enum type whose size could not be known
            }

            // Named arguments are repacked as fixed ones, so a typeof given to a property is
            // followed just like one given to the constructor.
            foreach (var argument in value.FixedArguments.Concat(value.NamedArguments.Select(n => new CustomAttributeTypedArgument<AttributeArgumentType>(n.Type, n.Value))))
            {
                UsesArgument(argument.Value);
            }
        }

        /// <summary>
        /// A typeof value arrives as an AttributeArgumentType and counts only if it has a
        /// Definition. An array arrives as a sequence of typed arguments and is walked item by
        /// item; numbers, strings and null match neither case.
        /// </summary>
        private void UsesArgument(object? value)
        {
            switch (value)
            {
                case AttributeArgumentType { Definition: { } definition }:
                    Uses(definition);
                    break;
                case IEnumerable<CustomAttributeTypedArgument<AttributeArgumentType>> items:
                    foreach (var item in items)
                    {
                        UsesArgument(item.Value);
                    }

                    break;
            }
        }

        /// <summary>
        /// Maps names as attribute blobs spell them to handles. Types outside the root are
        /// included, and Uses filters them out later.
        /// </summary>
        private Dictionary<string, TypeDefinitionHandle> SerializedNames()
        {
            var names = new Dictionary<string, TypeDefinitionHandle>(StringComparer.Ordinal);
            foreach (var handle in reader.TypeDefinitions)
            {
                names[SerializedName(handle)] = handle;
            }

            return names;
        }

        /// <summary>
        /// Builds Namespace.Outer+Inner. Unlike Place it keeps the backtick and number, because the
        /// name in the blob has them too and the lookup needs an exact match.
        /// </summary>
        private string SerializedName(TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            var outer = type.GetDeclaringType();
            if (!outer.IsNil)
            {
                return SerializedName(outer) + "+" + reader.GetString(type.Name);
            }

            var ns = reader.GetString(type.Namespace);
            return ns.Length == 0 ? reader.GetString(type.Name) : ns + "." + reader.GetString(type.Name);
        }

        // Decodes a signature; the collector calls back for each type definition it meets.
        private void Decode(Action decode)
        {
            // Set before each decode, as the collector is shared. Decoding runs at once, so what
            // it finds is charged to the current type.
            _signatures.Found = Uses;
            decode();
        }
    }

    /// <summary>An attribute argument's type as far as the graph cares: one of this assembly's, or not.</summary>
    private sealed record AttributeArgumentType(TypeDefinitionHandle? Definition, bool IsSystemType = false);

    /// <summary>Decodes attribute blobs, telling which arguments name one of this assembly's types.</summary>
    private sealed class AttributeTypeDecoder(Dictionary<string, TypeDefinitionHandle> ownTypes) : ICustomAttributeTypeProvider<AttributeArgumentType>
    {
        private static readonly AttributeArgumentType Other = new(null);
        /// <summary>
        /// Kept apart from Other so that IsSystemType can answer true for it; its Definition is
        /// null like that of Other.
        /// </summary>
        private static readonly AttributeArgumentType SystemType = new(null, IsSystemType: true);

        public AttributeArgumentType GetPrimitiveType(PrimitiveTypeCode typeCode) => Other;

        public AttributeArgumentType GetSystemType() => SystemType;

        public AttributeArgumentType GetSZArrayType(AttributeArgumentType elementType) => Other;

        /// <summary>
        /// A parameter whose type is defined in this assembly can only be an enum in an attribute,
        /// so it is not System.Type and the decoder goes on to ask for its underlying size.
        /// </summary>
        public AttributeArgumentType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Other;

        // A parameter of type System.Type is told from an enum by its name.
        public AttributeArgumentType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeReference(handle);
            return reader.StringComparer.Equals(type.Namespace, "System") && reader.StringComparer.Equals(type.Name, "Type") ? SystemType : Other;
        }

        // "Namespace.Outer+Inner[[generic arguments]], Assembly, Version=..." : the type's own name comes first.
        public AttributeArgumentType GetTypeFromSerializedName(string name)
        {
            // Cuts at the first comma or bracket: Ns.Box`1[[System.Int32]], Lib becomes Ns.Box`1.
            // With neither present the whole name is used, and a name not defined in this assembly
            // gives Other.
            var end = name.IndexOfAny([',', '[']);
            var own = end < 0 ? name : name[..end];
            return ownTypes.TryGetValue(own.Trim(), out var handle) ? new AttributeArgumentType(handle) : Other;
        }

        // Enums of this code base are int-sized; another size makes the decoder fail, and the attribute is left out.
        public PrimitiveTypeCode GetUnderlyingEnumType(AttributeArgumentType type) => PrimitiveTypeCode.Int32;

        /// <summary>
        /// The answer decides how the blob is read: a System.Type value is stored as a name, an
        /// enum value as a number.
        /// </summary>
        public bool IsSystemType(AttributeArgumentType type) => type.IsSystemType;
    }

    /// <summary>A signature decoder that only reports the type definitions a signature names.</summary>
    private sealed class SignatureCollector : ISignatureTypeProvider<bool, object?>
    {
        public Action<TypeDefinitionHandle> Found { get; set; } = _ => { };

        /// <summary>
        /// The callback is the real result. The bool returned here and by the other members only
        /// satisfies the interface and carries no information.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Found(handle);
            return true;
        }

        /// <summary>
        /// Decodes the nested specification with this same collector, so definitions inside it are
        /// reported too.
        /// </summary>
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => true;

        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;

        public bool GetArrayType(bool elementType, ArrayShape shape) => true;

        public bool GetByReferenceType(bool elementType) => true;

        public bool GetPointerType(bool elementType) => true;

        public bool GetSZArrayType(bool elementType) => true;

        public bool GetPinnedType(bool elementType) => true;

        /// <summary>
        /// The decoder has already visited the generic type and each argument by the time it calls
        /// this. For List&lt;KeyValuePair&lt;string, Hub&gt;&gt; Hub was reported on the way in, so
        /// nothing is left to do.
        /// </summary>
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;

        public bool GetGenericMethodParameter(object? genericContext, int index) => true;

        public bool GetGenericTypeParameter(object? genericContext, int index) => true;

        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;

        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
    }
}
