/*
 * Checks that stack traces give source paths relative to the repository root, by making DataPaths
 * throw on a blank path and reading the resulting trace.
 */
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Platform;

public sealed class BuildPathTests
{
    [Fact]
    public void A_stack_trace_names_source_files_from_the_repository_root()
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => new DataPaths(" "));

        var trace = error.StackTrace ?? "";
        Assert.Contains(" in ./src/CoinOrbit.Engine/Services/DataPaths.cs:line ", trace.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.DoesNotContain(Desktop.GameProcess.RepoRoot, trace, StringComparison.Ordinal);
    }
}
