using System.Security.Cryptography;
using CoinOrbit.Engine.Graphics;
using CoinOrbit.Scenes.Art;

namespace CoinOrbit.Tests.Gameplay;

/// <summary>
/// Worlds share nothing that changes: two played at once on two threads each play exactly as one
/// played alone, and the pictures they share are the same bytes afterwards.
/// </summary>
public class ParallelWorldsTests
{
    private sealed record Outcome(string Picks, string Cues, float Tickets, string Faults);

    private static Outcome PlayFivePicks(Barrier? start)
    {
        start?.SignalAndWait();
        using var s = new GameplayScene(tickets: 700);
        s.StartAndWaitPlayable();
        var picks = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var item = s.PickPerfectly();
            picks.Add($"{item.name}@{item.transform.localAngle:F3}");
        }
        s.Seconds(1);
        return new Outcome(string.Join(' ', picks), string.Join(' ', s.Audio.Cues), s.Balance("TK"),
            string.Join('\n', s.Log.Errors));
    }

    private static string Checksum(IEnumerable<Sprite> pictures)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var sprite in pictures)
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(sprite.name));
            hash.AppendData(sprite.Pixels);
        }
        return Convert.ToHexString(hash.GetCurrentHash());
    }

    [Fact]
    public async Task Two_worlds_played_at_once_on_two_threads_each_play_as_one_alone()
    {
        var alone = PlayFivePicks(null);
        // other tests paint more pictures meanwhile: the ones painted so far are the ones compared
        var shared = GameArt.Painted.ToList();
        string pictures = Checksum(shared);

        using var start = new Barrier(2);
        var runs = Enumerable.Range(0, 2)
            .Select(_ => Task.Factory.StartNew(() => PlayFivePicks(start), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        var played = await Task.WhenAll(runs);

        Assert.NotEmpty(alone.Cues);
        Assert.Equal("", alone.Faults);
        Assert.All(played, r => Assert.Equal(alone, r));
        Assert.Equal(pictures, Checksum(shared));
    }
}
