using System.Numerics;

/// <summary>
/// A popup note shown until the player dismisses it: it pops in, flips through its two picture lists and pulses;
/// once dismissed it stays away for the rest of the level (the flag is kept in the level's slot under
/// <see cref="id"/>).
/// </summary>
public sealed class SinglePopupController : ComponentInit
{
    public const float PopSeconds = 0.3f;
    public const float FlipSeconds = 0.3f;
    public const float PulseLegSeconds = 0.5f;

    /// <summary>Key of the shown flag.</summary>
    public string id = "";
    public SpriteView? bgRender, contentRender;
    public Sprite?[] bgSrpites = [], contentSprites = [];
    public bool autoPlay;
    public int bgSpriteIndex, contentSpriteIndex;
    /// <summary>Seconds between pulses; 0.5 or less pulses never.</summary>
    public float flashtime = 2f;
    public float scaleNum = 0.8f;
    /// <summary>True while the popup should still show.</summary>
    public SaveObject<bool>? saveObject;

    private readonly PropRuns _runs = new();
    private bool _showing;

    public override void Initialize()
    {
        // Popped in already by an enable before this ran: the pop goes on.
        if (!_showing) Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnEnabled()
    {
        saveObject = new SaveObject<bool>(id, true, false);
        if (autoPlay && saveObject.value && !_showing) ShowPopup();
    }

    /// <summary>Pops the note in and starts its flipbook and pulse.</summary>
    public void ShowPopup()
    {
        _showing = true;
        Owner.SetActive(true);
        _runs.KillTweens();
        _runs.Add(Tweens.Scale(Transform, 1f, PopSeconds).Ease(Ease.OutBack).OnComplete(() =>
        {
            PropRoutines.WhileEnabled(this, Flip);
            if (flashtime > 0.5f) PropRoutines.WhileEnabled(this, Pulse);
        }));
    }

    private async Task Flip(CancellationToken ct)
    {
        while (true)
        {
            if (bgRender != null && bgSpriteIndex < bgSrpites.Length) bgRender.Sprite = bgSrpites[bgSpriteIndex];
            if (contentRender != null && contentSpriteIndex < contentSprites.Length) contentRender.Sprite = contentSprites[contentSpriteIndex];
            await GameTime.DelayAsync(FlipSeconds, ct);
            bgSpriteIndex = bgSpriteIndex + 1 >= bgSrpites.Length ? 0 : bgSpriteIndex + 1;
            contentSpriteIndex = contentSpriteIndex + 1 >= contentSprites.Length ? 0 : contentSpriteIndex + 1;
        }
    }

    private async Task Pulse(CancellationToken ct)
    {
        while (true)
        {
            await GameTime.DelayAsync(flashtime, ct);
            if (!_showing) return;
            _runs.Add(Tweens.Scale(Transform, scaleNum, PulseLegSeconds).Ease(Ease.InBack).Loops(2, LoopType.Yoyo));
        }
    }

    /// <summary>The dismiss tap: the note shrinks away and is not shown again in this level.</summary>
    public void HidePopUp()
    {
        _showing = false;
        _runs.KillTweens();
        _runs.Add(Tweens.Scale(Transform, 0f, PopSeconds).Ease(Ease.InBack).OnComplete(() =>
        {
            (saveObject ??= new SaveObject<bool>(id, true, false)).SetValue(false, true);
            Owner.SetActive(false);
        }));
    }

    protected override void OnDisabled() => _showing = false;

    protected override void OnDestroyed() => _runs.KillTweens();
}
