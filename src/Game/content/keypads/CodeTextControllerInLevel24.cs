/// <summary>
/// The keypad's digit display: each key shows its sprite in the next free place, the back key hides the last
/// shown place. Bind <see cref="InputCode"/> to the keypad's key event and <see cref="BackCode"/> to its back event.
/// </summary>
public sealed class CodeTextControllerInLevel24 : Component
{
    public Sprite?[] spriteList = [];
    /// <summary>Its children are the places, authored hidden.</summary>
    public Transform? codeParent;

    private bool _checked;

    protected override void OnEnabled()
    {
        if (_checked) return;
        _checked = true;
        var faults = new PuzzleFaults(this);
        if (codeParent == null) faults.Add($"{nameof(codeParent)} is empty, nothing can be shown");
        else
            for (var i = 0; i < codeParent.ChildCount; i++)
                if (codeParent.GetChild(i).Owner.Get<Image>() == null)
                    faults.Add($"{nameof(codeParent)} place {codeParent.GetChild(i).Owner.Path} has no Image");
        for (var i = 0; i < spriteList.Length; i++)
            if (spriteList[i] == null) faults.Add($"{nameof(spriteList)}[{i}] has no sprite");
        faults.Report("those keys and places show nothing");
    }

    public void InputCode(int codeIndex)
    {
        if (codeParent == null || codeIndex < 0 || codeIndex >= spriteList.Length || spriteList[codeIndex] is not { } sprite) return;
        for (var i = 0; i < codeParent.ChildCount; i++)
        {
            var place = codeParent.GetChild(i).Owner;
            if (place.ActiveSelf) continue;
            if (place.Get<Image>() is not { } image) continue;
            image.OverrideSprite = sprite;
            image.SetNativeSize();
            place.SetActive(true);
            return;
        }
    }

    public void BackCode()
    {
        if (codeParent == null) return;
        for (var i = codeParent.ChildCount - 1; i >= 0; i--)
        {
            var place = codeParent.GetChild(i).Owner;
            if (!place.ActiveSelf || place.Get<Image>() == null) continue;
            place.SetActive(false);
            return;
        }
    }
}
