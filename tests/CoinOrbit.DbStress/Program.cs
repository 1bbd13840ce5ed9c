using System.Globalization;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Tests.Services.RealtimeDb;

// Modes (DIR is the data folder):
//   storm DIR                 save versions 1, 2, ... of the stress record until killed;
//                             prints "committed N" once version N is durable
//   writer DIR NAME COUNT     COUNT writes under Writers/NAME plus whole-record saves of Shared
//   read DIR PATH             one read; prints the outcome and every log line
//   exit-early DIR COUNT      COUNT writes, then returns from Main without Flush or Dispose
//   withdrawals DIR           a signed-in player's withdrawal requests, with saves between, until killed
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: storm DIR | writer DIR NAME COUNT | read DIR PATH | exit-early DIR COUNT");
    return 2;
}

if (args[0] == "withdrawals")
{
    return CoinOrbit.DbStress.WithdrawalStorm.Run(args[1]);
}

var log = new ConsoleLog();
var database = new EmbeddedRealtimeDatabase(args[1], new InlineDispatcher(), log);
switch (args[0])
{
    case "storm":
        {
            var record = database.RootReference.Child(StressRecord.Path);
            var inFlight = new Queue<(int Version, Task Write)>();
            for (var version = 1; ; version++)
            {
                inFlight.Enqueue((version, record.SetRawJsonValueAsync(StressRecord.Json(version))));
                if (inFlight.Count >= 4)
                {
                    var (done, write) = inFlight.Dequeue();
                    write.Wait();
                    Console.WriteLine($"committed {done}");
                }
            }
        }

    case "writer":
        {
            var name = args[2];
            var count = int.Parse(args[3], CultureInfo.InvariantCulture);
            var mine = database.RootReference.Child("Writers").Child(name);
            for (var i = 0; i < count; i++)
            {
                _ = mine.Child(i.ToString(CultureInfo.InvariantCulture)).SetRawJsonValueAsync($$"""{"by":"{{name}}","i":{{i}}}""");
                if (i % 10 == 0)
                {
                    _ = database.RootReference.Child("Shared").SetRawJsonValueAsync(StressRecord.Json(i));
                }
            }

            database.FlushAsync().Wait();
            database.Dispose();
            Console.WriteLine($"done {log.Errors} errors");
            return log.Errors == 0 ? 0 : 1;
        }

    case "read":
        {
            var finished = new TaskCompletionSource<string>();
            database.RootReference.Child(args[2]).GetValueAsync(r =>
                finished.SetResult(r.IsFaulted ? "faulted: " + r.ErrorMessage : "value: " + r.Snapshot.GetRawJsonValue()));
            Console.WriteLine(finished.Task.Result);
            _ = database.RootReference.Child(args[2]).SetValueAsync("overwrite attempt");
            database.Dispose();
            return 0;
        }

    case "exit-early":
        {
            var count = int.Parse(args[2], CultureInfo.InvariantCulture);
            for (var i = 0; i < count; i++)
            {
                _ = database.RootReference.Child("Early").Child(i.ToString(CultureInfo.InvariantCulture)).SetValueAsync(i);
            }

            Console.WriteLine("issued");
            return 0;
        }

    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}

internal sealed class InlineDispatcher : IMainThreadDispatcher
{
    public void Post(Action action) => action();
}

internal sealed class ConsoleLog : ILog
{
    private int _errors;

    public int Errors => _errors;

    public void Info(string message) => Console.WriteLine("log info: " + message);

    public void Error(string message)
    {
        Interlocked.Increment(ref _errors);
        Console.WriteLine("log error: " + message);
    }
}
