using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Appends one JSON object per line to a file under the per-user folder; safe from any thread.</summary>
public sealed class JsonLinesFile(string fileName)
{
    private readonly object _gate = new();

    public string FileName { get; } = fileName;

    /// <summary>Where the file is now; it follows <see cref="AppInfo.PersistentDataPath"/>.</summary>
    public string FullPath => System.IO.Path.Combine(AppInfo.PersistentDataPath, "services", FileName);

    /// <summary>Writes one line. Throws on IO failure, so the stand-in reports the failure like a real service.</summary>
    public void Append(Action<Utf8JsonWriter> writeFields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", Clock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            writeFields(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        var path = FullPath;
        lock (_gate)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.Position = 0;
            buffer.CopyTo(f);
        }
    }

    /// <summary>The lines written so far, each parsed; empty when the file does not exist.</summary>
    public List<JsonElement> ReadAll()
    {
        var result = new List<JsonElement>();
        string[] lines;
        lock (_gate)
        {
            if (!File.Exists(FullPath)) return result;
            lines = File.ReadAllLines(FullPath, Encoding.UTF8);
        }
        foreach (var line in lines)
            if (line.Length > 0) result.Add(JsonDocument.Parse(line).RootElement.Clone());
        return result;
    }
}
