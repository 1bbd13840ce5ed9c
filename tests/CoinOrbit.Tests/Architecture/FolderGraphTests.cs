using Xunit.Abstractions;

namespace CoinOrbit.Tests.Architecture;

/// <summary>
/// The folders (namespaces) of each project form a graph without cycles, read from the built
/// assemblies' own type references; a failure names the cycle's folders and one reference per edge.
/// </summary>
public sealed class FolderGraphTests(ITestOutputHelper output)
{
    private const string FixtureRoot = "CoinOrbit.Tests.Architecture.CycleFixture";

    [Theory]
    [InlineData("CoinOrbit.Engine", "CoinOrbit.Engine")]
    [InlineData("CoinOrbit.Services", "CoinOrbit.Services")]
    [InlineData("coinorbit", "CoinOrbit.Desktop")]
    public void A_projects_folders_form_no_cycle(string assembly, string root) => CheckLayered(assembly, root);

    [Fact]
    public void The_games_folders_form_no_cycle() => CheckLayered("CoinOrbit.Game", "CoinOrbit");

    [Theory]
    [InlineData("BaseType", "BaseType.Derived")]
    [InlineData("Interface", "Interface.Implementer")]
    [InlineData("FieldType", "FieldType.Holder")]
    [InlineData("Parameter", "Parameter.Taker")]
    [InlineData("Attribute", "Attribute.Marked")]
    [InlineData("AttributeArgument", "AttributeArgument.Proxied")]
    [InlineData("Construction", "Construction.Maker")]
    [InlineData("StaticCall", "StaticCall.Caller")]
    [InlineData("StaticField", "StaticField.Reader")]
    [InlineData("TypeOf", "TypeOf.Asker")]
    [InlineData("Closure", "Closure.Capturer")]
    [InlineData("CatchType", "CatchType.Catcher")]
    [InlineData("GenericArgument", "GenericArgument.Lister")]
    public void Every_kind_of_type_reference_makes_an_edge(string folder, string type)
    {
        var graph = ReadFixture();

        Assert.Equal(["Hub"], graph.Uses(folder));
        Assert.StartsWith(type + " ", graph.Example(folder, "Hub").From + " ", StringComparison.Ordinal);
    }

    [Fact]
    public void A_cycle_read_from_an_assembly_is_named_with_one_reference_per_edge()
    {
        var graph = ReadFixture();

        // Hub names only the one folder it reaches back to: no edge comes from anywhere else.
        Assert.Equal(["Construction"], graph.Uses("Hub"));
        Assert.Equal(
            FixtureRoot + ": the folders Construction -> Hub -> Construction form a cycle:\n" +
            "  Construction -> Hub: Construction.Maker uses Hub.Hub\n" +
            "  Hub -> Construction: Hub.Hub uses Construction.Maker\n",
            graph.DescribeCycles().ReplaceLineEndings("\n"));
    }

    public static TheoryData<string, string[]> Graphs => new()
    {
        // edges "from>to", then the cycles expected (folders joined by " ")
        { "a>b b>c a>c", [] },
        { "a>b b>a", ["a b a"] },
        { "a>b b>c c>a c>d d>e", ["a b c a"] },
        { "a>b b>a c>d d>c", ["a b a", "c d c"] },
        // folders that only meet through their subfolders
        { "x.p>y.q y.r>x.s", ["x y x"] },
        { "x.p>y.q y.q>x.s", ["x y x"] },
        // a parent folder's own types and a subfolder's
        { "p>p.q p.q>p", ["p p.q p"] },
        { "p.q>p.r p.r>p.q.s", ["p.q p.r p.q"] },
        // the shortest way round is named
        { "a>b b>c c>a a>c", ["a c a"] },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Cycles_are_found_at_every_depth_of_folders(string edges, string[] expected)
    {
        var graph = new FolderGraph("Root");
        foreach (var edge in edges.Split(' '))
        {
            var (from, to) = (edge.Split('>')[0], edge.Split('>')[1]);
            graph.AddEdge(from, to, from + ".A", to + ".B");
        }

        Assert.Equal(expected, graph.Cycles().Select(c => string.Join(' ', c.Folders)));
    }

    private static FolderGraph ReadFixture() =>
        FolderGraph.Read(typeof(FolderGraphTests).Assembly.Location, FixtureRoot);

    private void CheckLayered(string assembly, string root)
    {
        var graph = FolderGraph.Read(Path.Combine(AppContext.BaseDirectory, assembly + ".dll"), root);
        output.WriteLine(graph.Describe());
        Assert.NotEmpty(graph.Folders);
        Assert.True(graph.Cycles().Count == 0, graph.DescribeCycles());
    }
}
