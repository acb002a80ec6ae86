/// <summary>A level's content data.</summary>
public abstract partial class PuzzleLevelInfo : DataAssetInit
{
    public sealed class DialogInfo
    {
        /// <summary>Bits of the speaking characters.</summary>
        public ulong dialogCharacterTag;
        public List<DialogSentenceInfo> dialogSentences = new();
    }

    public sealed class DialogSentenceInfo
    {
        public bool leftDialog;
        public int expressionIndex;
        public string sentenceMlsId = "";
    }
}
