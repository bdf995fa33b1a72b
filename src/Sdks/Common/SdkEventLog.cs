using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Sdks.Common;

/// <summary>
/// The local record of what the analytics and attribution stand-ins were asked to send: one JSON
/// object per line in &lt;data folder&gt;/analytics.jsonl, readable by a person and by tools. Every line
/// starts with the UTC time, the service and the kind of record. Keys and other account secrets are
/// never part of a record. Safe to call from any thread; lines are appended whole and in order. Past
/// <see cref="maxFileBytes"/> the file is rotated: "analytics.jsonl.1" holds the previous part,
/// "analytics.jsonl.2" the one before, and older parts go.
/// </summary>
public static class SdkEventLog
{
    public const string FileName = "analytics.jsonl";
    /// <summary>Old parts kept beside the current file.</summary>
    public const int KeptOldFiles = 2;
    /// <summary>Size at which the file is rotated.</summary>
    public static long maxFileBytes = 2 << 20;

    static readonly object gate = new();
    static string failedPath;

    static readonly JsonWriterOptions writerOptions = new()
    {
        // Keep the file readable: no \u escapes for ordinary non-ASCII text.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>Where the log is written: the engine's data folder.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Appends one record; <paramref name="body"/> writes the fields after time, service and kind.</summary>
    public static void Append(string service, string kind, Action<Utf8JsonWriter> body)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer, writerOptions))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("service", service);
                w.WriteString("kind", kind);
                body?.Invoke(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        var path = FilePath;
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                FileRotation.RotateIfFull(path, bytes.Length, maxFileBytes, KeptOldFiles);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(bytes, 0, bytes.Length);
                if (failedPath == path) failedPath = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Warn once per folder: the record is kept in memory by its service either way.
                if (failedPath != path)
                {
                    failedPath = path;
                    Log.Warning($"Analytics log {path} could not be written: {e.Message}");
                }
            }
        }
    }
}
