/*
 * Scripts fixed scenarios that WritersBench.Run takes up after its seeded runs, making a new
 * WritersRun for each and calling its script once. A script acts only when Start returns true, but
 * calls Finish either way, with a callback where it has checks of its own. Failures go into the
 * run's Violations, which the bench counts and prints, while a check that could not be made goes
 * into Notes. The cases share the two stores, so a proxy rule or redirect target set by a script
 * stays until it is replaced or HostedWriters.Reset clears it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using CoinOrbit.Data;
using CoinOrbit.TestPeers;

namespace CoinOrbit.Bench;

/// <summary>
/// The fixed cases of the many-writers check: each a scripted run (on one store, or on each)
/// with the run's own checks and, where the case needs them, checks of its own.
/// </summary>
internal static class WritersCases
{
    private const string Rejected = nameof(TransactionType.Rejected);

    /// <summary>
    /// A lazy iterator: each case runs before the next is produced, 21 in all. Names need at least
    /// one space, because Summary.Print takes the second word once more than twelve runs are
    /// violated, and must not start with "seed ", which marks a seeded run there.
    /// </summary>
    public static IEnumerable<(string Name, IWritersBackend Backend, Action<WritersRun> Script)> All(EmbeddedWriters embedded, HostedWriters hosted)
    {
        IWritersBackend[] both = [embedded, hosted];

        yield return ("two devices, 0.009 BTC: A withdraws it, B read earlier, plays and withdraws it (hosted)", hosted, TwoDevicesOneBalance);
        yield return ("a withdrawal lands, its reply is lost (hosted)", hosted, LostReply);
        foreach (var backend in both)
        {
            yield return ($"another client sets tickets to 5555 during a game ({backend.Name})", backend, TicketsSetDuringAGame);
        }

        foreach (var backend in both)
        {
            foreach (var status in new[] { Rejected, nameof(TransactionType.WithdrawComplete) })
            {
                // The loop variable is new on each pass, so each lambda keeps its own status even
                // though the script runs later.
                yield return ($"db review KEY {status} while the player plays ({backend.Name})", backend, r => ReviewDuringPlay(r, status));
            }
        }

        // Scripts that read the peer or its traffic get the HostedWriters itself, since
        // DeviceWrites, SignIn and Server are not on IWritersBackend.
        yield return ("a purchase, then a save: the shipped rules accept every write (hosted)", hosted, r => PurchaseThenSave(r, hosted));
        // Pairs each proxy fault with the HTTP status the device must then report, so KeptWrite
        // can check for the exact number.
        foreach (var (fault, status) in new[] { (FaultKind.NotFound, 404), (FaultKind.Locked, 423) })
        {
            yield return ($"a queued write answered {status} (hosted)", hosted, r => KeptWrite(r, fault, status));
        }

        yield return ("writes queued offline by one player, another signs in (hosted)", hosted, r => HeldForTheirPlayer(r, hosted));
        foreach (var backend in both)
        {
            yield return ($"a change made elsewhere reaches the running game within a second ({backend.Name})", backend, LiveRecord);
        }

        foreach (var backend in both)
        {
            yield return ($"three db review KEY Rejected at once ({backend.Name})", backend, ThreeReviews);
        }

        foreach (var backend in both)
        {
            yield return ($"db review of an amount \"0,001\" Rejected ({backend.Name})", backend, CommaAmount);
        }

        yield return ("a save answered with a redirect to another host (hosted)", hosted, r => RedirectedSave(r));
        foreach (var backend in both)
        {
            yield return ($"a request of \"1e39\" reviewed Rejected ({backend.Name})", backend, HugeAmount);
        }
    }

    private static Dictionary<string, double> Btc(double btc) => new(StringComparer.Ordinal) { ["TK"] = 1000, ["BTC"] = btc };

    private static void TwoDevicesOneBalance(WritersRun r)
    {
        if (r.Start(Btc(0.009)))
        {
            var btc = r.CoinIndex("BTC");
            r.Withdraw(r.A, btc, 0.009f);
            // A's withdrawal is settled before B begins, so the two withdrawals come one after the
            // other and B's starts from what it read earlier.
            r.Settle(r.A);
            r.GameStart(r.B);
            r.Withdraw(r.B, btc, 0.009f);
        }

        r.Finish(() =>
        {
            // The first request uses up the whole balance (0.009 - 0.009 = 0), so a second would
            // make 0.018 BTC requested from 0.009.
            if (r.StoredRequests().Count > 1)
            {
                r.Violations.Add($"two requests from one balance: {r.StoredRequests().Count} requests of 0.009 BTC from 0.009");
            }
        });
    }

    private static void LostReply(WritersRun r)
    {
        // Set through Interlocked because the proxy rule may run on another thread. Exchange
        // returns the old value, so the first non-GET request alone sees 0 and loses its reply.
        // The method is tested first, so a read does not use up the fault.
        var dropped = 0;
        if (r.Start(Btc(0.009)))
        {
            // Settling before the rule is set keeps an earlier write from taking the one dropped
            // reply.
            r.Settle(r.A);
            // the first write after this point is the withdrawal's, however it is sent
            r.Proxy!.Rule = q => q.Method != "GET" && Interlocked.Exchange(ref dropped, 1) == 0 ? FaultKind.DropReply : null;
            r.Withdraw(r.A, r.CoinIndex("BTC"), 0.005f);
        }

        r.Finish(() =>
        {
            // Without this the case could pass without having tested a lost reply.
            if (dropped == 0)
            {
                r.Violations.Add("case not run: no withdrawal write went through the proxy");
            }

            // Both directions count: 0 means the withdrawal was lost, 2 that the retry after the
            // lost reply was stored as a new one.
            if (r.StoredRequests().Count != 1)
            {
                r.Violations.Add($"requests: {r.StoredRequests().Count} stored, one was made");
            }
        });
    }

    private static void TicketsSetDuringAGame(WritersRun r)
    {
        if (r.Start())
        {
            r.GameStart(r.A);
            r.Settle(r.A);
            // The outside write falls between the game's start and its picks, so a device that
            // saved its older ticket count would overwrite 5555. Finish gets no callback here: the
            // run's own checks decide.
            r.OtherClientSetsTickets(5555);
            r.Pick(r.A, r.CoinIndex("BTC"));
            r.Pick(r.A, r.CoinIndex("ETH"));
        }

        r.Finish();
    }

    private static void ReviewDuringPlay(WritersRun r, string status)
    {
        if (r.Start(Btc(0.009)))
        {
            var btc = r.CoinIndex("BTC");
            var key = r.Withdraw(r.A, btc, 0.004f);
            // The request has to be in the store before the operator's command looks up its key.
            r.Settle(r.A);
            r.GameStart(r.A);
            // A null key means there is no withdrawal to review. The picks that follow make the
            // device save after the decision, which must survive them.
            if (key is not null && r.Review(key, status) != 0)
            {
                r.Violations.Add($"review refused: {status} of {key}");
            }

            r.Pick(r.A, btc);
            r.Pick(r.A, r.CoinIndex("LTC"));
        }

        r.Finish();
    }

    private static void PurchaseThenSave(WritersRun r, HostedWriters hosted)
    {
        if (r.Start())
        {
            r.Purchase(r.A, r.A.Manager.gameSettings!.allProdoucts[0]);
            r.Settle(r.A);
            r.GameStart(r.A);
            r.Pick(r.A, r.CoinIndex("DOGE"));
            r.Settle(r.A);
        }

        r.Finish(() =>
        {
            var writes = hosted.DeviceWrites().ToList();
            // A replay without a purchase ledger among the writes would say nothing about
            // purchases, so it is reported as a case that did not run.
            if (!writes.Any(w => w.Body?.Contains("purchaseLedger", StringComparison.Ordinal) == true))
            {
                r.Violations.Add("case not run: no save carried the purchase ledger");
                return;
            }

            // Three outcomes: a null exit (no test peers installed) becomes a note, a non-zero
            // exit a violation, and 0 passes. Line breaks are flattened to keep the case's report
            // on one line.
            var (exit, output) = ShippedRulesReplay(r, writes);
            if (exit is null)
            {
                r.Notes.Add(output);
            }
            else if (exit != 0)
            {
                r.Violations.Add("rules refused a write: " + output.Trim().Replace('\n', ' '));
            }
        });
    }

    private static void KeptWrite(WritersRun r, FaultKind fault, int status)
    {
        var refused = 0;
        if (r.Start())
        {
            // Faults the first three writes under /Users/ and lets later ones through, so the save
            // can still land. The counter goes on past 3: five such writes leave it at 5 with
            // three faulted, and 0 means none was sent.
            r.Proxy!.Rule = q => q.Method != "GET" && q.PathAndQuery.Contains("/Users/", StringComparison.Ordinal) && Interlocked.Increment(ref refused) <= 3 ? fault : null;
            r.GameStart(r.A);
            r.Settle(r.A);
        }

        r.Finish(() =>
        {
            if (refused == 0)
            {
                r.Violations.Add("case not run: no save went through the proxy");
            }

            // Kept is filled from the connection's WritesKept event, which WritersDevice
            // subscribes to when it is built.
            if (!r.A.Kept.Contains(status))
            {
                r.Violations.Add($"not reported: the write answered {status} was not reported kept");
            }

            if (!r.A.Log.Errors.Any(e => e.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)))
            {
                r.Violations.Add($"no error line names the {status}");
            }
        });
    }

    private static void HeldForTheirPlayer(WritersRun r, HostedWriters hosted)
    {
        var offline = true;
        var second = r.Uid + "-second";
        if (r.Start())
        {
            r.Proxy!.Rule = q => Volatile.Read(ref offline) ? FaultKind.DropRequest : null;
            r.GameStart(r.A); // queued: the network is gone
            // The player changes while requests are still dropped. If the network came back first,
            // the queued write could leave with the first player's token and the case would test
            // nothing. SignIn also clears the cached token, so the next request gets one for the
            // second player.
            hosted.SignIn(r.A.Db, second);
            Volatile.Write(ref offline, false);
            // the connection says once that it holds the first player's writes
            if (!r.Pump(() => r.A.Log.Infos.Any(l => l.Contains("made by another player wait in the outbox", StringComparison.Ordinal)), "the held write", TimeSpan.FromSeconds(5), violation: false))
            {
                r.Violations.Add("not said: no line says the first player's writes are held");
            }

            // Judged by the token each request carried, looked up to the player it was issued to,
            // because the path alone does not show who sent it.
            var sent = hosted.Server.Requests.Count(q => q.Path.StartsWith("Users/" + r.Uid, StringComparison.Ordinal) && hosted.PlayerOf(q.Auth) == second);
            if (sent > 0)
            {
                r.Violations.Add($"sent with another player's token: {sent} writes of the first player");
            }

            if (r.Backend.Pending(r.A.Db) == 0)
            {
                r.Violations.Add("not held: the first player's write left the queue while another player was signed in");
            }

            hosted.SignIn(r.A.Db, r.Uid); // the first player is back: the held write goes
        }

        r.Finish();
    }

    private static void LiveRecord(WritersRun r)
    {
        if (r.Start())
        {
            r.OtherClientSetsTickets(5555);
            // Both devices must show the change within the second. Exact comparison works because
            // 5555 has an exact float value. The timeout is not counted by Pump, so the violation
            // below can give the values seen.
            if (!r.Pump(() => r.A.Record!.wallet.myWallet[0].balance == 5555f && r.B.Record!.wallet.myWallet[0].balance == 5555f, "the change", TimeSpan.FromSeconds(1), violation: false))
            {
                r.Violations.Add($"not live: after 1 s the devices show {r.A.Record!.wallet.myWallet[0].balance} and {r.B.Record!.wallet.myWallet[0].balance} tickets, the store 5555");
            }
        }

        r.Finish();
    }

    private static void ThreeReviews(WritersRun r)
    {
        if (r.Start(Btc(0.009)) && r.Withdraw(r.A, r.CoinIndex("BTC"), 0.004f) is { } key)
        {
            r.Settle(r.A);
            // Holds the three tasks until all have arrived, so that the reviews overlap instead of
            // running in turn.
            using var start = new Barrier(3);
            var codes = Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
            {
                start.SignalAndWait();
                return r.Backend.Review(key, Rejected).Code;
            }))).GetAwaiter().GetResult();
            // Outcomes are handed to the run after all three tasks have ended, from this one
            // thread.
            foreach (var code in codes)
            {
                r.Decided(key, Rejected, code);
            }

            // Exactly one review may exit with 0: none would leave the request undecided, and two
            // would decide it twice.
            if (codes.Count(c => c == 0) != 1)
            {
                r.Violations.Add($"decisions: {codes.Count(c => c == 0)} of three reviews decided (exit statuses {string.Join(", ", codes)})");
            }
        }

        r.Finish();
    }

    private static void CommaAmount(WritersRun r)
    {
        if (r.Start(Btc(0.008), [("-Owriters-comma", "BTC", "0,001")]))
        {
            // Calls the backend directly to get the stderr text for the message, so the outcome
            // has to be passed to Decided by hand.
            var (code, said) = r.Backend.Review("-Owriters-comma", Rejected);
            r.Decided("-Owriters-comma", Rejected, code);
            if (code != 0)
            {
                r.Violations.Add($"review refused: exit {code}: {said.Trim()}");
            }
        }

        r.Finish();
    }

    /// <summary>
    /// 1e39 is above the largest float, about 3.4e38, so the amount cannot be held as a finite
    /// float. The review must exit with 2, give a reason on stderr and leave the request's status
    /// as it was.
    /// </summary>
    private static void HugeAmount(WritersRun r)
    {
        if (r.Start(Btc(0.008), [("-Owriters-huge", "BTC", "1e39")]))
        {
            var (code, said) = r.Backend.Review("-Owriters-huge", Rejected);
            r.Decided("-Owriters-huge", Rejected, code);
            if (code != 2 || string.IsNullOrWhiteSpace(said))
            {
                r.Violations.Add($"not refused: exit {code}, said \"{said.Trim()}\"");
            }

            if (r.StoredRequests().FirstOrDefault().Status != nameof(TransactionType.WithdrawRequested))
            {
                r.Violations.Add("changed: the refused request's status");
            }
        }

        r.Finish();
    }

    private static void RedirectedSave(WritersRun r)
    {
        // Lives until the method returns, so the callback given to Finish can still read what
        // reached it.
        using var other = new Tests.Services.Firebase.FakeFirebase();
        var redirecting = true;
        if (r.Start())
        {
            r.Proxy!.RedirectTarget = other.DatabaseUrl;
            r.Proxy.Rule = q => Volatile.Read(ref redirecting) && q.Method != "GET" ? FaultKind.RedirectElsewhere : null;
            r.GameStart(r.A);
            // One redirected write is only the first try. A second shows that the client did not
            // take the redirect for success.
            if (!r.Pump(() => r.Proxy.Seen.Count(s => s.Fault == FaultKind.RedirectElsewhere) >= 2, "the redirected save", TimeSpan.FromSeconds(5), violation: false))
            {
                r.Violations.Add("counted as stored: the redirected save was not sent again");
            }

            // from here the configured server answers: the run's checks find the save there, or name its loss
            Volatile.Write(ref redirecting, false);
        }

        r.Finish(() =>
        {
            if (other.Seen.Count > 0)
            {
                r.Violations.Add($"sent to another host: {other.Seen.Count} requests ({string.Join(", ", other.Seen.Take(3))})");
            }
        });
    }

    /// <summary>
    /// Replays the devices' writes against firebase/database.rules.json (tools/fbpeer/writes-test.js,
    /// targaryen). A null exit when the test peers are not installed.
    /// </summary>
    private static (int? Exit, string Output) ShippedRulesReplay(WritersRun r, List<(string Method, string Path, string? Body)> writes)
    {
        // Climbs from the program's folder to the one holding CoinOrbit.sln, and ends with null if
        // it passes the drive's root.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "CoinOrbit.sln")))
        {
            repo = repo.Parent;
        }

        var peers = repo is null ? "" : Path.Combine(repo.FullName, "tools", "fbpeer");
        if (!Directory.Exists(Path.Combine(peers, "node_modules", "targaryen")))
        {
            return (null, "rules not replayed: the npm test peers are not installed (npm ci --prefix tools/fbpeer)");
        }

        var file = Path.Combine(Path.GetTempPath(), "coinorbit-writers-rules-" + Guid.NewGuid().ToString("N") + ".json");
        // The root is the database before the first device write, and the writes follow in the
        // order given, each under the run's uid.
        File.WriteAllText(file, new JsonObject
        {
            ["root"] = new JsonObject
            {
                ["GameVersion"] = "0.1",
                // no record: the devices' first whole-record save makes it
                ["GameSettings"] = JsonNode.Parse(GameSettingsSeed.Json),
            },
            ["writes"] = new JsonArray([.. writes.Select(w => (JsonNode)new JsonObject { ["what"] = w.Method + " " + w.Path, ["method"] = w.Method, ["path"] = w.Path, ["body"] = w.Body, ["uid"] = r.Uid })]),
        }.ToJsonString());
        try
        {
            // The script name is relative to this working directory, while the rules and input
            // files are passed with their full paths.
            var info = new ProcessStartInfo("node") { WorkingDirectory = peers, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("writes-test.js");
            info.ArgumentList.Add(Path.Combine(repo!.FullName, "firebase", "database.rules.json"));
            info.ArgumentList.Add(file);
            using var process = Process.Start(info)!;
            // Both streams are read while node runs. Waiting first could hang, because a process
            // blocks once a redirected pipe is full.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit(60_000);
            return (process.ExitCode, output.Result + errors.Result);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
