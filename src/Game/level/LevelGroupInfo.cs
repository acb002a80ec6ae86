/// <summary>Mission or large levels shown together as one cell of the selection lists.</summary>
[ContentType]
public partial class LevelGroupInfo
{
    public enum GroupType { Mission = 0, Large = 1 }

    public GroupType Type;
    /// <summary>In play order.</summary>
    public List<LevelTitleInfo?> Levels = new();
    public Sprite? LevelSprite;
    public Sprite? LevelTitleBaseSprite;
    public Sprite? LevelTitleBaseFocusSprite;
    public Sprite? LevelTitleMiscSprite;
    public string LevelTitleMlsId = "";
    public LevelGroupInfo? Next;
    public bool IsFirst;

    /// <summary>Numbers the group's levels from 1 and links each to the one after it; the last links to nothing.</summary>
    public void Init()
    {
        var levels = LevelTitleInfoController.Present(Levels, $"level group \"{LevelTitleMlsId}\"");
        for (var i = 0; i < levels.Count; i++)
            levels[i].Init(i + 1, i + 1 < levels.Count ? levels[i + 1] : null);
    }
}
