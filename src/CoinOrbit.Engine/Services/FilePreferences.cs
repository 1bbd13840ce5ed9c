using System.Buffers;
using System.Text.Json;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Preferences kept in one JSON object file: ints as JSON numbers, texts as JSON strings.
/// Every change rewrites the file atomically. A file that cannot be read at start is moved
/// aside with an error line and the game starts with defaults. Writes report no failure to
/// the caller; a failed write is an error line and the value stays in memory.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.json";

    private readonly PreferenceValues _values = new();
    private readonly ILog _log;
    private readonly TimeProvider _time;

    public FilePreferences(string filePath, ILog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _time = time ?? TimeProvider.System;
        Load();
    }

    public static FilePreferences ForDataFolder(DataPaths paths, ILog log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        return new FilePreferences(paths.PreferencesFile, log, time);
    }

    public string FilePath { get; }

    /// <summary>Test seam: runs after the temp file is written, before it replaces the old file.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Test seam: the temp file of the next writes, instead of a fresh name each.</summary>
    internal string? TempPath { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (_values.SetInt(key, value)) Save();
    }

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        if (_values.SetString(key, value)) Save();
    }

    public bool HasKey(string key) => _values.HasKey(key);

    public void DeleteKey(string key)
    {
        if (_values.DeleteKey(key)) Save();
    }

    private void Load()
    {
        // A temp file left by a crash mid-write is never the truth: the rename did not happen.
        AtomicFile.DeleteStaleTemps(FilePath, _time.GetUtcNow());
        if (!File.Exists(FilePath)) return;

        try
        {
            Parse(File.ReadAllBytes(FilePath));
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            MoveAside(ex.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file does not hold a JSON object");
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            switch (prop.Value.ValueKind)
            {
                case JsonValueKind.Number when prop.Value.TryGetInt32(out int i):
                    _values.SetInt(prop.Name, i);
                    break;
                case JsonValueKind.String:
                    _values.SetString(prop.Name, prop.Value.GetString()!);
                    break;
                default:
                    throw new InvalidDataException($"the value of '{prop.Name}' is neither an int nor a text");
            }
        }
    }

    private void MoveAside(string reason)
    {
        try
        {
            string aside = AtomicFile.MoveAside(FilePath, _time.GetUtcNow());
            _log.Error($"Preferences file '{FilePath}' could not be read ({reason}); moved it to '{aside}' and started with defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file '{FilePath}' could not be read ({reason}) nor moved aside ({ex.Message}); started with defaults.");
        }
    }

    private void Save()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }

        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) DataPaths.CreateFolder(folder);
            // The file holds the player's e-mail: the user's eyes only.
            AtomicFile.Write(FilePath, buffer.WrittenSpan, DataPaths.PrivateFileMode, BeforeReplace, TempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
        }
    }
}
