/// <summary>A dialog of a level, or the settings' restriction dialog: its sentences and who speaks them.</summary>
public sealed class DialogInfo
{
    /// <summary>Bits of the speaking characters.</summary>
    public ulong dialogCharacterTag;
    public List<DialogSentenceInfo> dialogSentences = new();
}

/// <summary>One sentence: the side it is spoken from, the speaker's expression and its text's id.</summary>
public sealed class DialogSentenceInfo
{
    public bool leftDialog;
    public int expressionIndex;
    public string sentenceMlsId = "";
}
