using System.Text;
using System.Text.RegularExpressions;

namespace Roomlight.Game.Tests.Architecture;

/// <summary>
/// Reads C# sources without compiling them: which types each folder declares and which type names each file
/// uses. Comments, strings and member names after a dot are left out, so only real type references count.
/// </summary>
public static partial class SourceScan
{
    public sealed record SourceFile(string Path, string Folder, string Code);

    /// <summary>The folder above everything: where the solution file is.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Roomlight.sln"))) return d.FullName;
        throw new InvalidOperationException("No solution file above " + AppContext.BaseDirectory);
    }

    /// <summary>Every source file under <paramref name="root"/>, with the first folder below it and its code.</summary>
    public static List<SourceFile> Read(string root)
    {
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = System.IO.Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var slash = rel.IndexOf('/');
            files.Add(new SourceFile(rel, slash < 0 ? "" : rel[..slash], StripCommentsAndStrings(File.ReadAllText(path))));
        }
        return files;
    }

    /// <summary>
    /// Top-level type name → the folders that declare it (a partial type may be declared in several). Nested types
    /// are left out: code elsewhere reaches them through their outer type's name.
    /// </summary>
    public static Dictionary<string, HashSet<string>> DeclaredTypes(IEnumerable<SourceFile> files)
    {
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var f in files)
            foreach (Match m in Declaration().Matches(f.Code))
            {
                if (Depth(f.Code, m.Index) != 0) continue;
                var name = m.Groups["name"].Value;
                if (!map.TryGetValue(name, out var set)) map[name] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(f.Folder);
            }
        return map;
    }

    private static int Depth(string code, int end)
    {
        var depth = 0;
        for (var i = 0; i < end; i++)
        {
            if (code[i] == '{') depth++;
            else if (code[i] == '}') depth--;
        }
        return depth;
    }

    /// <summary>The identifiers a file uses as names of their own (not after a dot), in order, without repeats.</summary>
    public static IEnumerable<string> UsedNames(SourceFile file)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in Identifier().Matches(file.Code))
            if (seen.Add(m.Value)) yield return m.Value;
    }

    /// <summary>The code with comments, string and character literals blanked out; line breaks are kept.</summary>
    public static string StripCommentsAndStrings(string code)
    {
        var sb = new StringBuilder(code.Length);
        var i = 0;
        while (i < code.Length)
        {
            var c = code[i];
            var next = i + 1 < code.Length ? code[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                var end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' && i + 2 < code.Length && code[i + 1] == '"' && code[i + 2] == '"')
            {
                var end = code.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 3;
                sb.Append("\"\"");
            }
            else if (c == '"' || c == '\'')
            {
                var prefix = i > 0 ? code[Math.Max(0, i - 2)..i] : "";
                var verbatim = c == '"' && prefix.EndsWith('@') || prefix == "@$";
                var interpolated = c == '"' && (prefix.EndsWith('$') || prefix == "$@");
                sb.Append(c);
                i++;
                while (i < code.Length)
                {
                    if (!verbatim && code[i] == '\\') { i += 2; continue; }
                    if (code[i] == c)
                    {
                        if (verbatim && i + 1 < code.Length && code[i + 1] == c) { i += 2; continue; }
                        break;
                    }
                    if (interpolated && code[i] == '{')
                    {
                        if (i + 1 < code.Length && code[i + 1] == '{') { i += 2; continue; }
                        // The holes of an interpolated string are code.
                        var depth = 0;
                        for (; i < code.Length; i++)
                        {
                            if (code[i] == '{') depth++;
                            else if (code[i] == '}' && --depth == 0) break;
                            sb.Append(code[i] == '"' ? ' ' : code[i]);
                        }
                        sb.Append(' ');
                    }
                    i++;
                }
                i++;
                sb.Append(c);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    [GeneratedRegex(@"^[ \t]*(?:\[[^\]\n]*\][ \t]*)*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly|ref|file|unsafe|new)\s+)*(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(?<name>[A-Za-z_]\w*)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*")]
    private static partial Regex Identifier();
}
