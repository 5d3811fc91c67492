/*
 * Stores analytics events behind a single Write call, either in a memory list or as JSON lines in
 * a file of limited size. Both sinks take a lock around their shared state, so Write may be called
 * from several threads. In the file sink, Write turns the event into bytes through Format, asks
 * Rotate to move the current file aside if the line would not fit, then appends. Format touches no
 * shared state and can be called alone, while Rotate relies on Write holding the lock.
 */
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Services.Analytics;

/// <summary>Receives every event the analytics service accepts.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent analyticsEvent);
}

/// <summary>Keeps events in memory, for tests and debugging views.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsEvent> _events = new();

    /// <summary>
    /// Each read copies the list under the lock, so a caller can enumerate the result while other
    /// threads write; keep the result rather than reading this in a loop.
    /// </summary>
    public IReadOnlyList<AnalyticsEvent> Events { get { lock (_events) return _events.ToArray(); } }

    /// <summary>
    /// The snapshot is taken when this is called and the filter runs on enumeration, so events
    /// written in between do not appear.
    /// </summary>
    public IEnumerable<AnalyticsEvent> Named(string name) => Events.Where(e => e.Name == name);

    public void Clear() { lock (_events) _events.Clear(); }

    public void Write(AnalyticsEvent analyticsEvent) { lock (_events) _events.Add(analyticsEvent); }
}

/// <summary>
/// Writes one JSON object per line to a file. When the file would pass <see cref="MaxBytes"/>, it
/// becomes "name.1.jsonl" (older files move up to <see cref="KeepFiles"/>, the oldest is deleted).
/// Line form: {"time":"…Z","name":"…","params":[{"name":"…","long":3}|{"name":"…","double":1.5}|{"name":"…","string":"x"}],"user":{…}}.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string DefaultFileName = "analytics.jsonl";
    private readonly object _gate = new();

    public JsonLinesAnalyticsSink(string path, long maxBytes = 1024 * 1024, int keepFiles = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepFiles < 0) throw new ArgumentOutOfRangeException(nameof(keepFiles));
        // Made absolute once, so a later change of working directory does not move the log.
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept besides the current one.</summary>
    public int KeepFiles { get; }

    /// <summary>The name of the n-th rotated file ("analytics.2.jsonl" for n = 2).</summary>
    public string RotatedPath(int n)
    {
        var directory = System.IO.Path.GetDirectoryName(Path)!;
        var stem = System.IO.Path.GetFileNameWithoutExtension(Path);
        var extension = System.IO.Path.GetExtension(Path);
        return System.IO.Path.Combine(directory, $"{stem}.{n}{extension}");
    }

    public void Write(AnalyticsEvent analyticsEvent)
    {
        // Encoded before the lock to keep it short, and as bytes because the limit is compared
        // with the file's length in bytes.
        var line = Encoding.UTF8.GetBytes(Format(analyticsEvent) + "\n");
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                var info = new FileInfo(Path);
                // With a limit of 100 and 90 bytes on disk, a 10-byte line still fits and an
                // 11-byte line rotates. An empty file is never rotated, so a line longer than the
                // limit gets written whole to a file of its own.
                if (info.Exists && info.Length > 0 && info.Length + line.Length > MaxBytes) Rotate();
                // Opened for each event and closed again before the lock is released, so no handle
                // of this sink is open when Rotate moves the file.
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An I/O or access failure, in Rotate too, costs this event but does not reach the
                // caller.
                Log.Warning($"Analytics: cannot write {Path}: {e.Message}");
            }
        }
    }

    public static string Format(AnalyticsEvent analyticsEvent)
    {
        using var buffer = new MemoryStream();
        // The inner block matters: disposing the writer flushes its last bytes into the buffer
        // before they are read below.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            // The Z is literal text and converts nothing, so the time must already be UTC.
            writer.WriteString("time", analyticsEvent.TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("name", analyticsEvent.Name);
            writer.WriteStartArray("params");
            foreach (var parameter in analyticsEvent.Parameters)
            {
                writer.WriteStartObject();
                writer.WriteString("name", parameter.Name);
                switch (parameter.Kind)
                {
                    // The property name carries the type, since a double of 3.0 is also written as
                    // 3.
                    case AnalyticsParameterKind.Long: writer.WriteNumber("long", parameter.LongValue); break;
                    case AnalyticsParameterKind.Double:
                        // JSON has no NaN or infinity; such values travel as text.
                        if (double.IsFinite(parameter.DoubleValue)) writer.WriteNumber("double", parameter.DoubleValue);
                        else writer.WriteString("double", parameter.ValueText);
                        break;
                    default: writer.WriteString("string", parameter.StringValue); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartObject("user");
            foreach (var (key, value) in analyticsEvent.UserProperties) writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Rotate()
    {
        if (KeepFiles == 0)
        {
            File.Delete(Path);
            return;
        }
        var oldest = RotatedPath(KeepFiles);
        if (File.Exists(oldest)) File.Delete(oldest);
        // Runs from the highest number down because File.Move fails on an existing target. With
        // three kept files, .3 is deleted, .2 becomes .3, .1 becomes .2, and the current file then
        // takes .1; missing numbers are skipped.
        for (var n = KeepFiles - 1; n >= 1; n--)
        {
            var from = RotatedPath(n);
            if (File.Exists(from)) File.Move(from, RotatedPath(n + 1));
        }
        File.Move(Path, RotatedPath(1));
    }
}
