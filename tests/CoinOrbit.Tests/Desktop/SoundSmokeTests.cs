/*
 * Plays a piloted game in the window under the audio capture script, then reads the recorded WAV
 * file to check that it is long enough and loud enough. Measure walks the file's chunks itself,
 * taking channels and rate from "fmt " and returning at the first "data" chunk, so the format
 * chunk has to come first for its values to count.
 */
namespace CoinOrbit.Tests.Desktop;

/// <summary>The game's sounds reach a real audio device (a private PulseAudio null sink, recorded).</summary>
[Trait("Category", "Window")]
public sealed class SoundSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_game_played_in_the_window_is_heard()
    {
        string wav = Path.Combine(_dir, "played.wav");
        string capture = Path.Combine(GameProcess.RepoRoot, "tools", "with-audio-capture.sh");
        string data = Path.Combine(_dir, "data");
        var r = GameProcess.RunInDisplay(
            $"COINORBIT_TEST_START=game COINORBIT_TEST_PILOT=win '{capture}' '{wav}' \"$GAME\" --data-dir '{data}' --frames 600",
            TimeSpan.FromMinutes(2));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // The game logs these words when it finds no audio device, so this separates a missing
        // device from a silent recording.
        Assert.DoesNotContain("runs silent", File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log")), StringComparison.Ordinal);

        var (seconds, rms) = Measure(wav);
        Assert.True(seconds > 3, $"only {seconds:0.0} s recorded");
        // RMS is a share of full scale, so 0.01 is about 328 on the 16-bit scale.
        Assert.True(rms > 0.01, $"the recording is silent (RMS {rms:0.0000})");
    }

    /// <summary>Length and RMS of a 16-bit PCM WAV file.</summary>
    private static (double seconds, double rms) Measure(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The first chunk follows the 12-byte RIFF header.
        int pos = 12, channels = 2, rate = 48000;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
            }
            else if (id == "data")
            {
                // a recording stopped by a signal may leave the size unset
                int end = size <= 0 || pos + 8 + size > bytes.Length ? bytes.Length : pos + 8 + size;
                double sum = 0;
                long n = 0;
                for (int i = pos + 8; i + 1 < end; i += 2, n++)
                {
                    double s = BitConverter.ToInt16(bytes, i) / 32768.0;
                    sum += s * s;
                }
                // n counts the samples of all channels together: 288,000 samples in stereo at
                // 48,000 Hz make 3 seconds.
                return (n / (double)(channels * rate), n == 0 ? 0 : Math.Sqrt(sum / n));
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 14 bytes: 8 of
            // header, 5 of data, 1 of padding.
            pos += 8 + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException($"{path} holds no audio data");
    }
}
