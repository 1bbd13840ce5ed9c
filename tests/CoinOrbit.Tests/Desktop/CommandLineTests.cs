using CoinOrbit.Desktop.Cli;

namespace CoinOrbit.Tests.Desktop;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--backend", "cloud")]
    [InlineData("--data-dir")]
    [InlineData("db", "get")]
    [InlineData("db", "frobnicate", "x")]
    public void A_bad_flag_exits_with_status_2_and_says_why_without_opening_a_window(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains("coinorbit:", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_flags()
    {
        var stdout = new StringWriter();
        int code = CommandLine.Run(["--help"], stdout, new StringWriter());
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--data-dir", "--frames", "--screenshot", "--backend", "db" })
            Assert.Contains(flag, stdout.ToString(), StringComparison.Ordinal);
    }
}
