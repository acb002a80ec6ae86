/// <summary>
/// Keys that light and go out with each press. The lit keys' values, taken as a set, are tested against several
/// answer sets; each set reports once, while the keys go on toggling.
/// </summary>
public sealed class InputCodeController : Component
{
    public sealed class PainoKeyInfo
    {
        /// <summary>Shown while the key is lit.</summary>
        public Image? keyImage;
        /// <summary>The key's unlit face; presses on it light the key again.</summary>
        public Image? keyDownImage;
        public int KeyValue;
    }

    public sealed class correctKeyInfo
    {
        public int[] correctKeyOrder = [4, 6];
        public NodeController? successNode;
        public bool isfinish;
    }

    public PainoKeyInfo[] PainoKeyImage = [];
    public correctKeyInfo[] correctKeyDate = [];

    private readonly HashSet<int> _lit = new();
    private bool _setUp;

    /// <summary>The values of the keys lit now.</summary>
    public IReadOnlyCollection<int> LitValues => _lit;

    protected override void OnEnabled()
    {
        if (_setUp) return;
        _setUp = true;
        var faults = new PuzzleFaults(this);
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < PainoKeyImage.Length; i++)
        {
            var key = PainoKeyImage[i];
            if (key?.keyImage == null)
            {
                faults.Add($"{nameof(PainoKeyImage)}[{i}].{nameof(PainoKeyInfo.keyImage)} is empty");
                continue;
            }
            if (seen.TryGetValue(key.KeyValue, out var first))
                faults.Add($"{nameof(PainoKeyImage)}[{i}] has the {nameof(PainoKeyInfo.KeyValue)} {key.KeyValue} of [{first}]");
            else seen[key.KeyValue] = i;
            if (key.keyImage.Owner.ActiveSelf) _lit.Add(key.KeyValue);
            var k = key;
            Taps.Presses(key.keyImage.Owner).Subscribe(_ => Press(k)).AddTo(this);
            if (key.keyDownImage != null && key.keyDownImage.Owner != key.keyImage.Owner) Taps.Presses(key.keyDownImage.Owner).Subscribe(_ => Press(k)).AddTo(this);
        }
        for (var i = 0; i < correctKeyDate.Length; i++)
            if (correctKeyDate[i] == null) faults.Add($"{nameof(correctKeyDate)}[{i}] is empty");
        faults.Report("those entries take no part");
    }

    private void Press(PainoKeyInfo key)
    {
        var image = key.keyImage!.Owner;
        image.SetActive(!image.ActiveSelf);
        if (image.ActiveSelf) _lit.Add(key.KeyValue);
        else _lit.Remove(key.KeyValue);
        Test();
    }

    private void Test()
    {
        foreach (var record in correctKeyDate)
        {
            if (record == null || record.isfinish) continue;
            var order = record.correctKeyOrder ?? [];
            if (_lit.Count != order.Length || !_lit.All(order.Contains)) continue;
            Log.Info("输入成功 == " + string.Join(",", order));
            record.isfinish = true;
            record.successNode?.CheckCompletion();
        }
    }
}
