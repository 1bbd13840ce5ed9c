using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests;

/// <summary>
/// What every headless scene harness checks when its test ends: no exception was reported by the
/// code the world ran, and no error line was logged, unless the test said it expects them.
/// </summary>
internal sealed class SceneChecks
{
    private readonly World _world;
    private readonly LogCapture _log;
    private readonly HashSet<string> _allowed = new(StringComparer.Ordinal);

    public SceneChecks(World world, LogCapture log)
    {
        _world = world;
        _log = log;
    }

    /// <summary>The test drives a failure on purpose: error lines are part of what it checks.</summary>
    public bool ErrorLinesExpected { get; set; }

    /// <summary>The test makes the code under test throw on purpose.</summary>
    public bool FaultsExpected { get; set; }

    /// <summary>An error line the test expects, exactly as logged; any other still fails it.</summary>
    public void Allow(string errorLine) => _allowed.Add(errorLine);

    public void AssertNothingWentWrong()
    {
        if (!FaultsExpected)
        {
            Assert.True(_world.Faults.Count == 0, $"{_world.Faults.Count} exception(s) were reported; the last: {_world.Faults.Last}");
        }

        if (!ErrorLinesExpected && !FaultsExpected)
        {
            var errors = _log.Errors.Where(e => !_allowed.Contains(e)).ToList();
            Assert.True(errors.Count == 0, "error lines were logged: " + string.Join(" | ", errors));
        }
    }
}
