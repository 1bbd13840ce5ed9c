using CoinOrbit.Engine.Services;
using CoinOrbit.Platform;
using CoinOrbit.Services.Embedded.RealtimeDb;
using CoinOrbit.Services.Firebase;

namespace CoinOrbit.Services.Composition;

/// <summary>
/// The operator's db commands on the hosted database: the same commands as on the embedded
/// store, through the same REST client, authorised by the service-account key named in
/// config.json. Their writes go through a private outbox of their own that is removed
/// afterwards, so nothing an operator did waits to be sent by a later game run. Nothing is made
/// in the data folder, and the store is not seeded (the game does not seed it either).
/// </summary>
public static class FirebaseDbCommands
{
    public static int Run(IReadOnlyList<string> args, DataPaths paths, TextWriter stdout, TextWriter stderr, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(stderr);
        var say = new DbCommands.Messages(TextWriter.Synchronized(stderr));
        FirebaseSettings settings;
        try
        {
            settings = FirebaseBackend.LoadSettings(paths, @operator: true);
        }
        catch (FirebaseConfigurationException e)
        {
            return say.Refuse(e.Message);
        }

        var client = http ?? FirebaseHttp.CreateClient();
        var scratch = Path.Combine(Path.GetTempPath(), "coinorbit-operator-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The key the commands are authorised by is never an export's target.
            var commands = new DbCommands(log =>
            {
                var token = ServiceAccountToken.GetAsync(settings.ServiceAccountFile!, client).GetAwaiter().GetResult();
                return new FirebaseRealtimeDatabase(settings.DatabaseUrl!, scratch, new FixedCredentials(new DatabaseCredential("access_token", token)), new DbCommands.InlineDispatcher(), log, client, new RetryTimings { LongestDelay = TimeSpan.FromSeconds(5), CloseGrace = TimeSpan.Zero }, _ => ReplyLimits.OperatorRead);
            }, [settings.ServiceAccountFile!]);
            return commands.Run(args, paths.Root, stdout, stderr);
        }
        catch (Exception e) when (e is FirebaseConfigurationException or FirebaseDatabaseException)
        {
            say.Line(e.Message);
            return DbCommands.Failure;
        }
        finally
        {
            if (http is null)
            {
                client.Dispose();
            }

            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }
}
