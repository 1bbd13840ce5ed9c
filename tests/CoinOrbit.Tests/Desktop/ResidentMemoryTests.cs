/*
 * Feeds hand-written smaps lines to ResidentMemory.Group and checks the two tables it returns,
 * kilobytes by kind and kilobytes by file. Mapping writes the entries, and the tests add stray
 * attribute lines where they want to see them ignored. No real process is measured, so the figures
 * are exact on any machine.
 */
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

/// <summary>The exit line's resident memory by kind, read from the kernel's list of mappings.</summary>
public sealed class ResidentMemoryTests
{
    /// <summary>
    /// The path alone does not settle the kind: in the same runtime folder a .so counts as runtime
    /// and a .dll as assemblies.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", "GL driver and X")]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "GL driver and X")]
    [InlineData("/SYSV00000000 (deleted)", "GL driver and X")]
    [InlineData("/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/libcoreclr.so", "runtime")]
    [InlineData("/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/libSystem.Native.so", "runtime")]
    [InlineData("/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/System.Private.CoreLib.dll", "assemblies")]
    [InlineData("/opt/game/coinorbit", "executable")]
    [InlineData("/memfd:doublemapper (deleted)", "run-time code")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libcrypto.so.3", "other libraries")]
    [InlineData("[heap]", "native heap")]
    [InlineData("[stack]", "anonymous")]
    [InlineData("", "anonymous")]
    public void Each_mapping_counts_for_its_kind(string name, string kind)
    {
        var (kinds, _) = ResidentMemory.Group(Mapping(name, 12, 40), "coinorbit");
        Assert.Equal(12 + 40, kinds[kind]);
        // The sum over all kinds is still 52, so nothing was counted a second time under another
        // kind.
        Assert.Equal(52, kinds.Values.Sum());
    }

    [Fact]
    public void A_file_mapped_in_several_parts_adds_up_the_executable_goes_by_its_kind_and_attribute_lines_are_not_mappings()
    {
        string[] smaps =
        [
            .. Mapping("/usr/lib/x86_64-linux-gnu/libcrypto.so.3", 100),
            .. Mapping("/usr/lib/x86_64-linux-gnu/libcrypto.so.3", 28),
            .. Mapping("", 7),
            .. Mapping("/opt/game/coinorbit", 3),
            "VmFlags: rd wr mr mw me ac sd",
            "THPeligible:    0",
        ];
        // The second argument is the executable's file name; it is what turns /opt/game/coinorbit
        // into "(executable)" in the file table.
        var (kinds, files) = ResidentMemory.Group(smaps, "coinorbit");
        Assert.Equal(128, files["libcrypto.so.3"]);
        Assert.Equal(3, files["(executable)"]);
        // Four mappings give two files: the library's 100 and 28 merge into 128, and the nameless
        // 7 kB counts as a kind but not as a file.
        Assert.Equal(2, files.Count);
        Assert.Equal(128, kinds["other libraries"]);
        Assert.Equal(7, kinds["anonymous"]);
    }

    // one mapping as the kernel writes it, with one Rss line per figure (a real entry has one)
    private static IEnumerable<string> Mapping(string name, params long[] rss)
    {
        // Each figure gets a whole entry with its own header, so 12 and 40 make two mappings of
        // one name. The Size, Pss and Shared_Clean figures are decoys: adding any of them to the
        // Rss would break the expected sums.
        foreach (long kb in rss)
        {
            yield return $"7f465177d000-7f4651f9b000 r--p 00000000 08:01 1234               {name}";
            yield return "Size:               8312 kB";
            yield return $"Rss:                 {kb} kB";
            yield return "Pss:                   4 kB";
            yield return "Shared_Clean:        100 kB";
        }
    }
}
