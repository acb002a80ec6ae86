/*
 * Reads the shipped JSON under the repository's content folder and checks that its references hold
 * together. One test follows each achievement to its completion trigger, title, description and
 * rewards; the other goes the opposite way, from the achievements named in level node trees back
 * to the achievement table. Both find the folder by walking up from the test binaries, so they
 * only run inside a checkout that holds the solution file.
 */
using System.Text.Json;

namespace Roomlight.Game.Tests.Ui.Meta;

/// <summary>The shipped achievement table against its trigger tables, its texts and the level nodes that name it.</summary>
public sealed class ShippedAchievementTests
{
    private static readonly string[] Languages = ["Chinese", "ChineseTraditional", "English", "Spanish", "Japanese", "Korean", "Vietnamese", "Thai"];

    /// <summary>
    /// The returned element reads from its document, so disposing the document here would make
    /// later reads throw.
    /// </summary>
    private static JsonElement Load(string path) => JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot(), path))).RootElement;

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Roomlight.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("the repository root is not above the test run");
    }

    private static IEnumerable<string> Ids(JsonElement table) => table.GetProperty("dataList").EnumerateArray().Select(d => d.GetProperty("ID").GetString()!);

    /// <summary>
    /// Yields a node's own components first, then those of its children, depth first. Either
    /// property may be absent, so a leaf or a bare grouping node simply adds nothing.
    /// </summary>
    private static IEnumerable<JsonElement> Components(JsonElement node)
    {
        if (node.TryGetProperty("components", out var cs)) foreach (var c in cs.EnumerateArray()) yield return c;
        if (node.TryGetProperty("children", out var ch))
            foreach (var child in ch.EnumerateArray())
                foreach (var c in Components(child)) yield return c;
    }

    [Fact]
    public void EveryAchievementHasATriggerItsTextsInEveryLanguageAndOneOrTwoRewards()
    {
        var achievements = Load("game/meta/AchievementCollection.json").GetProperty("dataList").EnumerateArray().ToList();
        // Both trigger tables share one ID space: an achievement may name a trigger from either,
        // so an ID present in both would be ambiguous and fails the distinct check below.
        var triggers = Ids(Load("game/meta/DataTriggers.json")).Concat(Ids(Load("game/meta/LevelTriggers.json"))).ToList();
        // ToDictionary throws on a repeated key, so a duplicated text ID fails the test here.
        var strings = Load("game/strings/meta.json").GetProperty("dataList").EnumerateArray()
            .ToDictionary(d => d.GetProperty("ID").GetString()!, d => d.GetProperty("MLS"));

        Assert.Equal(10, achievements.Count);
        Assert.Equal(triggers.Count, triggers.Distinct().Count());
        Assert.All(strings.Keys, id => Assert.StartsWith("meta_", id));
        foreach (var a in achievements)
        {
            var id = a.GetProperty("ID").GetString();
            Assert.Contains(a.GetProperty("CompleteTriggerID").GetString(), triggers);
            Assert.InRange(a.GetProperty("RewardList").GetArrayLength(), 1, 2);
            foreach (var field in new[] { "TitleMLSID", "DescriptionMLSID" })
            {
                Assert.True(strings.TryGetValue(a.GetProperty(field).GetString()!, out var mls), $"{id}: {field} has no text");
                foreach (var lang in Languages) Assert.False(string.IsNullOrWhiteSpace(mls.GetProperty(lang).GetString()), $"{id}: {field} in {lang}");
            }
        }
        // One reward, two rewards, and points only, all among them.
        Assert.Contains(achievements, a => a.GetProperty("RewardList").GetArrayLength() == 1);
        Assert.Contains(achievements, a => a.GetProperty("RewardList").GetArrayLength() == 2);
        // All is true for an empty list, but the range check above has already ruled out
        // achievements without rewards.
        Assert.Contains(achievements, a => a.GetProperty("RewardList").EnumerateArray().All(r => r.GetProperty("RewardType").GetString() == "Point"));
    }

    [Fact]
    public void TheLevelNodesNameAchievementsThatExist()
    {
        var ids = Ids(Load("game/meta/AchievementCollection.json")).ToHashSet();
        // Files without a "root" property hold no node tree and are skipped.
        var named = Directory.GetFiles(Path.Combine(ContentRoot(), "game", "levels"), "*.json", SearchOption.AllDirectories)
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement)
            .Where(r => r.TryGetProperty("root", out _))
            .SelectMany(r => Components(r.GetProperty("root")))
            .Where(c => c.TryGetProperty("$type", out var t) && t.GetString() == nameof(GetAchievementAction))
            .Select(c => c.GetProperty("achievementID").GetString()!)
            .ToList();
        // Assert.All passes on an empty list, so without this line a renamed action type would
        // leave nothing checked.
        Assert.NotEmpty(named);
        Assert.All(named, id => Assert.Contains(id, ids));
    }
}
