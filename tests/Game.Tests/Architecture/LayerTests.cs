/*
 * Enforces the folder layering by scanning source text, not compiled symbols. SourceScan maps type
 * names to the folders that declare them and lists the bare identifiers of a file; Violations
 * compares the two against the Allowed table. One test runs this over src/Game, one proves the
 * rule on small made-up sources, and one checks that src/Engine uses neither game types nor the
 * product name.
 */
namespace Roomlight.Game.Tests.Architecture;

/// <summary>
/// The game's subsystem folders stand in layers: a file may name types of its own folder and of the folders
/// below it, never of one above. The engine names no game type and not the product.
/// </summary>
public sealed class LayerTests
{
    /// <summary>Each folder of src/Game and the folders it may reach.</summary>
    public static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["foundation"] = [],
        ["persistence"] = ["foundation"],
        ["services"] = ["foundation", "persistence"],
        ["level"] = ["foundation", "persistence", "services"],
        ["content"] = ["foundation", "persistence", "services", "level"],
        ["ui"] = ["foundation", "persistence", "services", "level"],
        ["minigames"] = ["foundation", "persistence", "services", "level", "ui"],
        ["home"] = ["foundation", "persistence", "services", "level", "ui", "minigames"],
        ["startup"] = ["foundation", "persistence", "services", "level", "content", "ui", "minigames", "home"],
    };

    /// <summary>"file: names Type (folder)" for every reference against the arrows.</summary>
    public static List<string> Violations(IReadOnlyList<SourceScan.SourceFile> files, Dictionary<string, string[]> allowed)
    {
        var declared = SourceScan.DeclaredTypes(files);
        var found = new List<string>();
        foreach (var file in files)
        {
            // A folder missing from the table is itself a violation, reported once per file, so a
            // new subsystem must be added to Allowed. A file directly under the root has the
            // folder "" and is caught here too.
            if (!allowed.TryGetValue(file.Folder, out var reach))
            {
                found.Add($"{file.Path}: lies in no subsystem folder ({string.Join(", ", allowed.Keys)})");
                continue;
            }
            foreach (var name in SourceScan.UsedNames(file))
            {
                // Names that no scanned file declares, such as keywords, locals and library types,
                // drop out here, as do types of the file's own folder.
                if (!declared.TryGetValue(name, out var folders) || folders.Contains(file.Folder)) continue;
                // A name declared in several folders passes when one of them is within reach: a
                // type split over level and ui may be used from content, because content reaches
                // level.
                if (folders.Any(f => reach.Contains(f))) continue;
                found.Add($"{file.Path}: names {name} ({string.Join(", ", folders.Order())})");
            }
        }
        return found;
    }

    [Fact]
    public void NoGameFileNamesATypeOfAFolderAboveIt()
    {
        var root = Path.Combine(SourceScan.RepositoryRoot(), "src", "Game");
        var violations = Violations(SourceScan.Read(root), Allowed);
        Assert.True(violations.Count == 0, "References against the layers:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void AnUpwardReferenceIsCaughtAndADownwardOneIsNot()
    {
        // Sound mentions Flow only in a comment, a string and after a dot, so it must pass. Hole
        // mentions it inside an interpolation hole, which is code, so it must be caught along with
        // Bad.
        var files = new List<SourceScan.SourceFile>
        {
            Source("level/Flow.cs", "level", "public sealed class Flow { Sound s; }"),
            Source("foundation/Sound.cs", "foundation", "public sealed class Sound { // Flow in a comment\n string t = \"Flow\"; int n = x.Flow; }"),
            Source("foundation/Bad.cs", "foundation", "public sealed class Bad { Flow f; }"),
            Source("foundation/Hole.cs", "foundation", "public sealed class Hole { string t = $\"{Flow.Name}\"; }"),
        };
        Assert.Equal(new[] { "foundation/Bad.cs: names Flow (level)", "foundation/Hole.cs: names Flow (level)" },
            Violations(files, Allowed));
    }

    [Fact]
    public void TheEngineNamesNoGameTypeAndNotTheProduct()
    {
        var repo = SourceScan.RepositoryRoot();
        var gameTypes = SourceScan.DeclaredTypes(SourceScan.Read(Path.Combine(repo, "src", "Game")));
        var engineFiles = SourceScan.Read(Path.Combine(repo, "src", "Engine"));
        var engineTypes = SourceScan.DeclaredTypes(engineFiles);
        var found = new List<string>();
        foreach (var file in engineFiles)
        {
            // A name that the engine declares as well is skipped, because matching by name alone
            // cannot tell which of the two types is meant.
            foreach (var name in SourceScan.UsedNames(file))
                if (gameTypes.ContainsKey(name) && !engineTypes.ContainsKey(name)) found.Add($"{file.Path}: names the game's {name}");
            // The text is read again from disk because file.Code has lost its comments and
            // strings, and the product name must not appear there either.
            var raw = File.ReadAllText(Path.Combine(repo, "src", "Engine", file.Path));
            if (raw.Contains(GameStartup.ProductName, StringComparison.OrdinalIgnoreCase))
                found.Add($"{file.Path}: names the product");
        }
        Assert.True(found.Count == 0, "The engine reaches into the game:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// Strips the snippet just as SourceScan.Read does with real files, so the sample goes through
    /// the same path.
    /// </summary>
    private static SourceScan.SourceFile Source(string path, string folder, string code) =>
        new(path, folder, SourceScan.StripCommentsAndStrings(code));
}
