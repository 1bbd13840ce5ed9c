using System.Buffers.Binary;
using System.Collections.ObjectModel;
using System.Text.Json;
using CoinOrbit.Engine.Audio;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Game;

/// <summary>
/// The sound index table shipped in the assets folder ("audio/sounds.json": index, name, file,
/// loop), read into one clip per index. Clip lengths come from the files' headers, so a headless
/// run knows when an effect has ended.
/// </summary>
public static class SoundTable
{
    public const string TablePath = "audio/sounds.json";

    /// <summary>Number of sound indices the game plays.</summary>
    public const int Count = 10;

    public sealed record Entry(AudioClip Clip, bool Loop);

    /// <summary>
    /// The table's entries by index. A missing or unreadable table gives silent clips (one error
    /// line in each world's log), so every index stays playable.
    /// </summary>
    public static IReadOnlyList<Entry> Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The files do not change while the game runs: one reading serves every world and scene load.
        var reading = Shared.Value;
        if (reading.Error is { } error && world.Singles.Claim(new ErrorTold()))
        {
            world.Log.Error(error);
        }

        return reading.Entries;
    }

    private static readonly Lazy<Reading> Shared = new(Read);

    private sealed record Reading(ReadOnlyCollection<Entry> Entries, string? Error);

    /// <summary>Held by a world whose log has had the reading's error line.</summary>
    private sealed class ErrorTold;

    private static Reading Read()
    {
        var entries = new Entry?[Count];
        string? error = null;
        var assets = FindAssetsFolder();
        if (assets is null)
        {
            error = "The sound table " + TablePath + " was not found; the game runs silent.";
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, TablePath)));
                foreach (var row in doc.RootElement.EnumerateArray())
                {
                    int index = row.GetProperty("index").GetInt32();
                    if (index < 0 || index >= Count)
                    {
                        continue;
                    }

                    string name = row.GetProperty("name").GetString() ?? ("sound " + index);
                    string file = row.GetProperty("file").GetString() ?? "";
                    bool loop = row.TryGetProperty("loop", out var l) && l.GetBoolean();
                    float length = LengthOf(Path.Combine(assets, file));
                    entries[index] = new Entry(new AudioClip(name, file, length, isMusic: loop), loop);
                }
            }
            catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
            {
                error = "The sound table " + TablePath + " could not be read: " + ex.Message;
            }
        }

        var result = new Entry[Count];
        for (int i = 0; i < Count; i++)
        {
            result[i] = entries[i] ?? new Entry(new AudioClip("sound " + i, "", 0.5f), false);
        }

        return new Reading(Array.AsReadOnly(result), error);
    }

    /// <summary>The assets folder next to the program, else the repository's, for runs from a build folder.</summary>
    public static string? FindAssetsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, TablePath)))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, TablePath)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Seconds of audio in a WAV or Ogg Vorbis file; 1 when the header cannot tell.</summary>
    public static float LengthOf(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggLength(bytes) : WavLength(bytes);
        }
        catch (IOException)
        {
            return 1f;
        }
        catch (UnauthorizedAccessException)
        {
            return 1f;
        }
    }

    private static float WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return 1f;
        }

        int byteRate = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(at + 4, 4));
            if (size < 0)
            {
                break;
            }

            if (id.SequenceEqual("fmt "u8) && at + 20 <= b.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(at + 16, 4));
            }
            else if (id.SequenceEqual("data"u8) && byteRate > 0)
            {
                return (float)size / byteRate;
            }

            at += 8 + size + (size & 1);
        }

        return 1f;
    }

    private static float OggLength(ReadOnlySpan<byte> b)
    {
        // The sample rate is in the Vorbis identification header of the first page; the length
        // is the granule position (samples) of the last page.
        int ident = b.IndexOf("\u0001vorbis"u8);
        if (ident < 0 || ident + 16 > b.Length)
        {
            return 1f;
        }

        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(ident + 12, 4));
        int last = b.LastIndexOf("OggS"u8);
        if (rate <= 0 || last < 0 || last + 14 > b.Length)
        {
            return 1f;
        }

        long granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(last + 6, 8));
        return granule > 0 ? (float)((double)granule / rate) : 1f;
    }
}
