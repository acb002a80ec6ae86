using System.Globalization;
using System.Numerics;

/// <summary>A board coordinate: x the column from the left, y the row from the top.</summary>
public struct GridPos2048
{
    public int x;
    public int y;

    public GridPos2048(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public readonly override string ToString() => $"({x}, {y})";
}

/// <summary>
/// One cell of the 2048 board: it shows its tile on a card, and during a turn plays its card's trip to where the
/// tile went. The panel sets it up; the cell never decides what the board holds.
/// </summary>
public sealed class Grid2048Script : Component
{
    /// <summary>One recorded card move of a turn.</summary>
    public struct ActionData
    {
        public enum ActionType
        {
            Move = 0,
            MoveAndDestroy = 1,
        }

        public ActionType type;
        public Grid2048Script target;
        /// <summary>The exponent the card shows on arrival.</summary>
        public int targetValue;
    }

    /// <summary>Seconds of travel per cell of distance.</summary>
    public const float SecondsPerCell = 0.12f;
    public const float PunchSeconds = 0.15f;
    public const float FadeInSeconds = 0.15f;

    // Numbers up to 2^17, the most a 16-cell board can reach; built once so no turn formats a string.
    private static readonly string[] FaceTexts = Enumerable.Range(0, 18)
        .Select(static k => k == 0 ? "" : (1 << k).ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string FaceText(int exponent) => exponent > 0 && exponent < FaceTexts.Length
        ? FaceTexts[exponent]
        : exponent <= 0 ? "" : Math.Pow(2, exponent).ToString(CultureInfo.InvariantCulture);

    public Transform? cardTr;
    public Image? cardImage;
    /// <summary>The number on the card, over its face.</summary>
    public Text? cardText;
    public Transform? movingCardRoot;
    /// <summary>Entry k−1 is the face of exponent k; a larger exponent wears the last face.</summary>
    public List<Sprite?> cardSpriteList = new();
    public GridPos2048 pos;
    /// <summary>From this exponent on the number is drawn light, on the darker faces.</summary>
    public int lightTextFrom = 7;
    public Color darkTextColor = new(0.23f, 0.18f, 0.27f, 1f);
    public Color lightTextColor = Color.White;
    /// <summary>Font sizes by the number's digits (1 to 4; longer numbers take the last).</summary>
    public List<float> digitFontSizes = new() { 130f, 116f, 96f, 76f };

    public Grid2048Script? tempGrid;
    public readonly Queue<ActionData> actionQueue = new(1);

    public int CurrentValue { get; set; }
    public bool IsEmpty => CurrentValue == 0;

    private Vector3 _homeScale = Vector3.One;

    /// <summary>Checks the faces once: every exponent up to 2048 needs one.</summary>
    public void Prepare()
    {
        if (cardTr == null || cardImage == null)
        {
            Log.Error($"{Owner.Path}: a 2048 cell needs its card and the card's image; the cell shows nothing");
            return;
        }
        for (var k = 1; k <= 11; k++)
        {
            if (k - 1 < cardSpriteList.Count && cardSpriteList[k - 1] != null) continue;
            Log.Error($"{Owner.Path}: no face for the tile {FaceText(k)} (cardSpriteList[{k - 1}]); it shows on a plain card");
        }
    }

    public bool CheckMerge(Grid2048Script other) => (IsEmpty && !other.IsEmpty) || (!IsEmpty && CurrentValue == other.CurrentValue);

    public void RecoverCard(int targetValue)
    {
        if (CurrentValue == targetValue) return;
        CurrentValue = 0;
        updateCard();
    }

    public void updateCard() => updateCard(CurrentValue);

    public void updateCard(int value)
    {
        if (cardTr == null || cardImage == null) return;
        if (value <= 0)
        {
            cardTr.Owner.SetActive(false);
            cardTr.LocalScale = Vector3.Zero;
            return;
        }
        cardTr.Owner.SetActive(true);
        cardTr.LocalScale = _homeScale;
        ShowFace(value);
    }

    private void ShowFace(int value)
    {
        if (cardImage == null) return;
        var faces = cardSpriteList;
        cardImage.OverrideSprite = faces.Count == 0 ? null : faces[Math.Min(value, faces.Count) - 1];
        if (cardText == null) return;
        var text = FaceText(value);
        cardText.Value = text;
        cardText.Color = value >= lightTextFrom ? lightTextColor : darkTextColor;
        if (digitFontSizes.Count > 0) cardText.FontSize = digitFontSizes[Math.Min(text.Length, digitFontSizes.Count) - 1];
    }

    /// <summary>Records that this cell's card goes to the target, and empties the cell.</summary>
    public void mergeTo(Grid2048Script target, bool moveAndDestroy)
    {
        actionQueue.Enqueue(new ActionData
        {
            type = moveAndDestroy ? ActionData.ActionType.MoveAndDestroy : ActionData.ActionType.Move,
            target = target,
            targetValue = CurrentValue + (moveAndDestroy ? 1 : 0),
        });
        CurrentValue = 0;
    }

    /// <summary>
    /// The card's trip of this turn, or null when the card stays. The card leaves its cell for the moving layer
    /// so it draws over the board, travels at a steady pace, and on arrival covers what stood there.
    /// </summary>
    public Tween? PlayMergeAnimation()
    {
        if (!actionQueue.TryDequeue(out var action) || cardTr == null || cardImage == null) return null;
        actionQueue.Clear();
        var target = action.target;
        var card = cardTr;
        if (movingCardRoot != null) card.SetParent(movingCardRoot, true);
        var dx = target.pos.x - pos.x;
        var dy = target.pos.y - pos.y;
        var seconds = SecondsPerCell * MathF.Sqrt(dx * dx + dy * dy);
        var end = target.Owner.Transform.Position;
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.Move(card, new Vector3(end.X, end.Y, card.Position.Z), seconds).Ease(Ease.Linear));
        sequence.AppendCallback(() => Arrive(action));
        if (action.type == ActionData.ActionType.MoveAndDestroy)
            sequence.Append(Tweens.PunchScale(card, new Vector3(0.1f, 0.1f, 0.1f), PunchSeconds, 3, 1f));
        return sequence;
    }

    private void Arrive(ActionData action)
    {
        var target = action.target;
        if (action.type == ActionData.ActionType.MoveAndDestroy)
        {
            var standing = target.tempGrid != null ? target.tempGrid.cardTr : target.cardTr;
            standing?.Owner.SetActive(false);
        }
        ShowFace(action.targetValue);
        target.tempGrid = this;
    }

    /// <summary>Ends the turn for this cell: its card back home, showing the cell's own tile.</summary>
    public void OnTurnComplete()
    {
        tempGrid = null;
        actionQueue.Clear();
        if (cardTr == null || cardImage == null) return;
        Tweens.Kill(cardTr.Owner);
        if (cardTr.Owner.Parent != Owner) cardTr.SetParent(Owner.Transform, false);
        cardTr.LocalPosition = Vector3.Zero;
        cardImage.Color = Color.White;
        updateCard();
    }

    /// <summary>The new tile's card fading in.</summary>
    public Tween? PlayCreateCardAnimation()
    {
        updateCard();
        if (cardImage == null || IsEmpty) return null;
        cardImage.Color = cardImage.Color.WithAlpha(0f);
        var fade = Tweens.Sequence().Append(Tweens.Fade(cardImage, 1f, FadeInSeconds));
        // The number comes in with its face, not before it.
        if (cardText != null)
        {
            cardText.Color = cardText.Color.WithAlpha(0f);
            fade.Join(Tweens.Fade(cardText, 1f, FadeInSeconds));
        }
        return fade;
    }
}
