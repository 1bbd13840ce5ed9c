using CoinOrbit.Engine.Core;
using CoinOrbit.Platform.Database;

namespace CoinOrbit.TestHooks;

/// <summary>
/// Stands in for a server that keeps refusing the test player's writes: with
/// COINORBIT_TEST_KEPT_WRITES=STATUS the scripted run's database says so once, with that status,
/// at the first frame of the game scene (the test player's record is never written anywhere).
/// Only <see cref="LocalTestPlayer"/> adds it.
/// </summary>
public sealed class ScriptedRefusal : IUnsavedWriteReports
{
    public const string Variable = "COINORBIT_TEST_KEPT_WRITES";

    public event EventHandler<UnsavedWritesEventArgs>? WritesKept;

    public int Status { get; init; }

    public void Refuse() => WritesKept?.Invoke(this, new UnsavedWritesEventArgs("Users/" + LocalTestPlayer.UserId, Status));

    /// <summary>Refuses once, at its first frame.</summary>
    public sealed class AtFirstFrame : Component
    {
        public ScriptedRefusal? refusal;

        protected override void Update()
        {
            if (refusal is null)
            {
                return;
            }

            Log.Info($"Test refusal: the server keeps the writes with status {refusal.Status}.");
            refusal.Refuse();
            refusal = null;
        }
    }
}
