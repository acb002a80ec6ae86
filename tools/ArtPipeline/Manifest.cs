using System.Globalization;
using System.Text;

namespace Roomlight.ArtPipeline;

/// <summary>
/// Writes a manifest as a JSON object of key → entry, the same shape as catalogue entries, so the content
/// catalogue can take the entries over as they are. Written by hand to keep key order and number formatting stable
/// across runs (the files are committed).
/// </summary>
internal sealed class Manifest
{
    private readonly List<(string Key, List<(string Name, string Json)> Fields)> _entries = new();

    public void Add(string key, params (string Name, object Value)[] fields)
    {
        var list = new List<(string, string)>();
        foreach (var (name, value) in fields) list.Add((name, Json(value)));
        _entries.Add((key, list));
    }

    public void Write(string path, string note)
    {
        _entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"$generated\": ").Append(Json(note));
        foreach (var (key, fields) in _entries)
        {
            sb.Append(",\n  ").Append(Json(key)).Append(": { ");
            for (var i = 0; i < fields.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(Json(fields[i].Name)).Append(": ").Append(fields[i].Json);
            }
            sb.Append(" }");
        }
        sb.Append("\n}\n");
        File.WriteAllText(path, sb.ToString());
    }

    private static string Json(object v) => v switch
    {
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => Number(f),
        double d => Number(d),
        float[] a => "[" + string.Join(", ", a.Select(x => Number(x))) + "]",
        int[] a => "[" + string.Join(", ", a.Select(x => x.ToString(CultureInfo.InvariantCulture))) + "]",
        _ => throw new ArgumentException("unsupported manifest value " + v.GetType()),
    };

    private static string Number(double d) => Math.Round(d, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
