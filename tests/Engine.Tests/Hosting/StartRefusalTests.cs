/*
 * Starts broken and sound content from a ContentFixture and checks what ContentBoot.Refusal holds
 * afterwards. A failed Start returns false and sets a Refusal made of one reason and a list of
 * lines; a later successful Start clears it.
 */
using Roomlight.Engine.Tests.Content;

namespace Roomlight.Engine.Tests.Hosting;

/// <summary>A start refused for broken content says why, for the window to show: each problem by file, entry and field.</summary>
public sealed class StartRefusalTests : IDisposable
{
    private readonly ContentFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void BrokenContentRefusesTheStartNamingEachFileEntryAndField()
    {
        _f.Template("scene", """{ "name": "Scene", "components": [ { "$type": "ContentProbe", "count": "many" } ] }""");
        _f.Write("art/a.png", ContentFixture.Png(2, 2));
        _f.List("art/a.png", "sprite", "art/a.png", new { pivot = new object[] { "a", 0 } });
        // The path climbs out of the content folder, which makes it one of the three problems
        // counted below.
        _f.List("lost", "text", "../../etc/hostname");

        Assert.False(ContentBoot.Start("scene"));
        // Runs a few frames before looking, so a scene that came up late would show as a Root.
        _f.Host.Step(3);

        var refusal = ContentBoot.Refusal;
        Assert.NotNull(refusal);
        Assert.Null(ContentBoot.Root);
        Assert.Equal("3 problems in its content files:", refusal.Reason);
        // Compared in order, so the sequence of the lines is checked along with their text.
        Assert.Equal(new[]
        {
            "catalog.json, entry \"lost\", field file: \"../../etc/hostname\" leaves the content folder",
            "scene.json, entry \"Scene\", field ContentProbe.count: expected an integer, got string \"many\"",
            "catalog.json, entry \"art/a.png\", field pivot: expected [x, y] numbers, got [\"a\",0]",
        }, refusal.Lines);
        Assert.Equal("The game cannot start", StartRefusal.Heading);
        Assert.Contains(_f.LoggedErrors, e => e.StartsWith("Content has 3 error(s); not starting"));
    }

    [Fact]
    public void AnUnknownFirstSceneRefusesTheStartSayingWhich()
    {
        _f.Template("scene", """{ "name": "Scene" }""");
        Assert.False(ContentBoot.Start("game/Nowhere"));
        Assert.Equal("The first scene \"game/Nowhere\" is not a template in the content catalogue.", ContentBoot.Refusal!.Reason);
        // Same content, valid name: the start goes through and the earlier refusal is gone.
        Assert.True(ContentBoot.Start("scene"));
        Assert.Null(ContentBoot.Refusal);
    }
}
