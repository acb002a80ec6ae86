/*
 * Runs the validator and the catalogue reader over whole content folders and compares the full
 * list of problems. One test checks the game's own content, which must give no errors; the others
 * write a small folder with known mistakes. These write catalog.json by hand and not through the
 * fixture's listing methods, because they need duplicate keys and includes.
 */
namespace Roomlight.Engine.Tests.Content;

public sealed class ContentValidatorTests
{
    [Fact]
    public void TheShippedContentHasNoErrors()
    {
        var root = ContentPaths.Discover(AppContext.BaseDirectory);
        // Checked first, so that content that was not found fails here and is not taken for
        // content without errors.
        Assert.NotNull(root);
        // The shipped content names the game's own types too.
        ContentTypes.RegisterAssembly(typeof(GameSetting).Assembly);
        // Comparing the texts makes a failure show the errors themselves and not just how many
        // there are.
        Assert.Empty(ContentValidator.ValidateAll(root).Select(e => e.ToString()));
    }

    private static void Text(ContentFixture f, string file, string text) => f.Write(file, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void EveryEntryIsCheckedAndEachProblemReportedOnce()
    {
        using var f = new ContentFixture();
        Text(f, "a.json", """
            { "root": { "name": "A", "components": [ { "$type": "ContentProbe", "icon": { "$asset": "shared.png" },
                "onHit": [ { "target": { "$ref": "" }, "method": "Explode" } ] } ] } }
            """);
        Text(f, "b.json", """{ "root": { "name": "B", "components": [ { "$type": "ContentProbe", "icon": { "$asset": "shared.png" } } ] } }""");
        f.Write("g.json", """{ "children": ["a", "ghost"] }"""u8.ToArray());
        f.Write("shared.png", ContentFixture.Png(2, 2));
        f.Write("broken.png", "not a png"u8.ToArray());
        // "a" appears twice, which the fixture's dictionary could not express. Both templates use
        // shared.png, to show that a shared asset causes no extra reports.
        File.WriteAllText(Path.Combine(f.Root, ContentPaths.CatalogFile), """
            {
              "a": { "kind": "template", "file": "a.json" },
              "b": { "kind": "template", "file": "b.json" },
              "a": { "kind": "template", "file": "b.json" },
              "g": { "kind": "group", "file": "g.json" },
              "shared.png": { "kind": "sprite", "file": "shared.png" },
              "broken.png": { "kind": "sprite", "file": "broken.png" },
              "jingle": { "kind": "chime", "file": "j.ogg" },
              "missing": { "kind": "text", "file": "missing.txt" }
            }
            """);

        var errors = ContentValidator.ValidateAll(f.Root).Select(e => e.ToString()).ToList();

        // The duplicate key comes first because it is found while the catalogue is read; the rest
        // follow in catalogue order. The error from a.json shows that the first "a" was kept. The
        // file j.ogg does not exist either, but the unknown kind is the one problem reported for
        // that entry.
        Assert.Equal(new[]
        {
            "catalog.json: a: -: duplicate key \"a\"",
            "a.json: A: ContentProbe.onHit[0]: method \"Explode\" not found on SceneObject",
            "g.json: g: children[1]: asset \"ghost\" not in the catalogue",
            "broken.png: -: -: not a PNG file",
            "catalog.json: jingle: kind: unknown asset kind \"chime\"",
            "missing.txt: -: -: asset \"missing\" (missing.txt): file not found",
        }, errors);
        // The game's own state is untouched by a validation run.
        Assert.Empty(ContentErrors.All);
        // The validator had to examine this sprite, yet it must not appear as loaded in the
        // running game.
        Assert.False(Assets.IsLoaded("shared.png"));
    }

    [Fact]
    public void IncludedManifestsAddTheirEntriesAndDuplicatesAcrossFilesAreReported()
    {
        using var f = new ContentFixture();
        f.Write("art/pic.png", ContentFixture.Png(4, 2));
        // File paths in an included manifest start at the content folder, not at the manifest's
        // own folder, hence art/pic.png. The "$generated" key must yield neither an entry nor an
        // error.
        f.Write("art/manifest.json", """
            { "$generated": "by a tool",
              "art/pic.png": { "kind": "sprite", "file": "art/pic.png", "ppu": 100 },
              "shared": { "kind": "text", "file": "art/pic.png" } }
            """u8.ToArray());
        f.Write("note.txt", "hello"u8.ToArray());
        File.WriteAllText(Path.Combine(f.Root, ContentPaths.CatalogFile), """
            { "$include": ["art/manifest.json", "nowhere.json"],
              "shared": { "kind": "text", "file": "note.txt" } }
            """);

        var catalog = Catalog.Load(f.Root);

        Assert.True(catalog.TryGet("art/pic.png", out var pic));
        Assert.Equal("sprite", pic.Kind);
        Assert.True(catalog.TryGet("shared", out var shared));
        // The including catalogue wins over its includes, even though "$include" stands before
        // "shared". The duplicate is then reported against the manifest, whose entry was dropped.
        Assert.Equal("note.txt", shared.File);
        Assert.Equal(new[]
        {
            "art/manifest.json: shared: -: duplicate key \"shared\"",
            "nowhere.json: -: -: file not found",
        }, catalog.Errors.Select(e => e.ToString()));
    }
}
