/*
 * Loads the records of three shipped levels through a GameHost made anew for each case, and
 * compares their counts with a table kept by hand, so adding a close-up, item or failure to one of
 * them means changing its row too. Text ids from the title, mission, tips, dialogues and failures
 * are gathered into one list and looked up in the shared string collection. The host's errors are
 * read last, which lets an error logged along the way fail the case.
 */
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// The shipped levels' records as the flow and the overlay read them: every text they name is in the game's
/// string tables in all eight languages, and their worlds, close-ups and item pictures load.
/// </summary>
public sealed class LevelContentTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// These must match the field names of MultiLanguageString exactly, because the test reads the
    /// texts by reflection.
    /// </summary>
    private static readonly string[] Languages =
        ["Chinese", "English", "ChineseTraditional", "Japanese", "Korean", "Spanish", "Vietnamese", "Thai"];

    public static TheoryData<string, int, int, int> Levels => new()
    {
        // level, close-ups, items, failures
        { "level01", 1, 2, 0 },
        { "level02", 3, 2, 1 },
        { "level04", 9, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryTextTheLevelNamesIsTranslatedAndItsPartsLoad(string level, int features, int items, int failures)
    {
        var info = ContentKit.Load<PuzzleLevelInfo>(_host, $"game/levels/{level}/Info");
        var title = ContentKit.Load<LevelTitleInfo>(_host, $"game/levels/{level}/Title");
        var strings = ContentKit.Load<MLSCollection>(_host, "game/strings");

        Assert.NotNull(info.levelTemplate);
        Assert.NotNull(info.playerTemplate);
        Assert.Equal(features, info.featureTemplates.Length);
        // The count alone would pass with a null entry in the array, so each entry is checked as
        // well.
        Assert.All(info.featureTemplates, Assert.NotNull);
        Assert.Equal(items, info.levelItems.Count);
        Assert.All(info.levelItems, Assert.NotNull);
        Assert.Equal(failures, info.LevelFailures.Count);
        Assert.Equal(LevelTitleInfo.LevelType.NormalLevel, title.Type);
        Assert.NotNull(title.LevelScene);

        var ids = new List<string> { title.TitleMlsID, info.missionMlsId };
        ids.AddRange(info.tipMlsIdList);
        ids.AddRange(info.dialogInfos.SelectMany(d => d.dialogSentences).Select(s => s.sentenceMlsId));
        ids.AddRange(info.LevelFailures.Select(f => f!.descriptionMlsId));
        // Without this, a level with no tips would pass, as the loop would simply have fewer ids
        // to check.
        Assert.NotEmpty(info.tipMlsIdList);
        foreach (var id in ids)
        {
            var mls = strings.GetData(id);
            Assert.True(mls != null, $"{level}: no string \"{id}\"");
            foreach (var lang in Languages)
                Assert.False(string.IsNullOrWhiteSpace((string?)typeof(MultiLanguageString).GetField(lang)!.GetValue(mls)),
                    $"{level}: \"{id}\" has no {lang} text");
        }
        Assert.Empty(_host.Errors);
    }
}
