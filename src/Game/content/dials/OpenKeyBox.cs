/// <summary>
/// A box with three coloured dials of twelve positions; a tap turns its dial 30° clockwise. The answer is the
/// box's own. Positions start at 0 with each build of the level.
/// </summary>
public sealed class OpenKeyBox : Component
{
    public const int Positions = 12;
    public const float TurnSeconds = 0.3f;

    /// <summary>The answer positions of the yellow, red and green dial.</summary>
    public readonly int[] PassWord = [3, 2, 6];
    /// <summary>Each dial's position, 0 to 11.</summary>
    public int[] keyinword = new int[3];
    public Transform? yellow, red, green;
    public NodeController? finishnode;
    /// <summary>The dial being turned, and its number.</summary>
    public Transform? target;
    public int index;
    public bool canclick = true;
    public bool isfinish;

    private readonly LockTweens _tweens = new();

    protected override void OnFirstRun()
    {
        var missing = new List<string>();
        if (yellow == null) missing.Add(nameof(yellow));
        if (red == null) missing.Add(nameof(red));
        if (green == null) missing.Add(nameof(green));
        if (missing.Count > 0)
            Log.Error($"{Owner.Path} ({nameof(OpenKeyBox)}): no dial in {string.Join(", ", missing)}; taps on it do nothing and the box cannot open");
    }

    /// <summary>Chooses a dial (0 yellow, 1 red, 2 green; another number keeps the one before) and turns it.</summary>
    public void changtype(int num)
    {
        switch (num)
        {
            case 0: target = yellow; index = 0; break;
            case 1: target = red; index = 1; break;
            case 2: target = green; index = 2; break;
        }
        showani();
    }

    /// <summary>Turns the chosen dial one position clockwise.</summary>
    public void showani()
    {
        if (!canclick || isfinish || target is not { } dial || !dial.Owner.IsAlive || index < 0 || index >= keyinword.Length) return;
        canclick = false;
        var turned = index;
        _tweens.Add(DialKit.TurnLocal(dial, dial.LocalRotationZ - 30f, TurnSeconds, shortest: false, () =>
        {
            keyinword[turned] = (keyinword[turned] + 1) % Positions;
            checkpassword();
            canclick = true;
        }));
    }

    /// <summary>Opens the box when every dial stands at its answer.</summary>
    public void checkpassword()
    {
        if (isfinish) return;
        for (var i = 0; i < PassWord.Length; i++)
            if (i >= keyinword.Length || keyinword[i] != PassWord[i]) return;
        isfinish = true;
        finishnode?.CheckCompletion();
    }

    protected override void OnDestroyed() => _tweens.KillAll();
}
