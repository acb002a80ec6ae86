/// <summary>
/// Keys that cycle sun, moon, star when their shown symbol is pressed. Three keys have a symbol to show; a key
/// counts from the first time it shows its symbol, whatever it shows later. Each answer record reports once.
/// </summary>
public sealed class InputStarCodeController : Component
{
    public enum Symbol { Sun, Moon, Star }

    public sealed class PainoKeyInfo
    {
        public Image? SunImage;
        public Image? MoonImage;
        public Image? StarImage;
        public int KeyValue;
    }

    public sealed class correctKeyInfo
    {
        public int[] correctKeyOrder = [2, 3, 1];
        public NodeController? successNode;
        public bool isfinish;
    }

    public PainoKeyInfo[] PainoKeyImage = [];
    public correctKeyInfo[] correctKeyDate = [];

    private int[] _slots = [];
    private bool _setUp;

    /// <summary>The entry: one slot per key, 0 until filled.</summary>
    public IReadOnlyList<int> Slots => _slots;

    protected override void OnEnabled()
    {
        if (_setUp) return;
        _setUp = true;
        var faults = new PuzzleFaults(this);
        _slots = new int[PainoKeyImage.Length];
        for (var i = 0; i < PainoKeyImage.Length; i++)
        {
            var key = PainoKeyImage[i];
            if (key == null || key.SunImage == null || key.MoonImage == null || key.StarImage == null)
            {
                faults.Add($"{nameof(PainoKeyImage)}[{i}] lacks a symbol image");
                continue;
            }
            var shown = Symbols().Count(s => Image(key, s)!.Owner.ActiveSelf);
            if (shown != 1) faults.Add($"{nameof(PainoKeyImage)}[{i}] shows {shown} symbols, not one");
            Record(key);
            foreach (var s in Symbols())
            {
                var (k, symbol) = (key, s);
                Taps.Presses(Image(key, s)!.Owner).Subscribe(_ => Press(k, symbol)).AddTo(this);
            }
        }
        for (var i = 0; i < correctKeyDate.Length; i++)
            if (correctKeyDate[i] == null) faults.Add($"{nameof(correctKeyDate)}[{i}] is empty");
        faults.Report("those entries take no part");
    }

    private static Symbol[] Symbols() => [Symbol.Sun, Symbol.Moon, Symbol.Star];

    /// <summary>The slot a key fills once it shows its symbol: moon for key 2, star for key 3, sun for key 1.</summary>
    private static int SlotOf(int value, Symbol shows) => (value, shows) switch
    {
        (2, Symbol.Moon) => 0,
        (3, Symbol.Star) => 1,
        (1, Symbol.Sun) => 2,
        _ => -1,
    };

    private static Image? Image(PainoKeyInfo key, Symbol s) => s switch
    {
        Symbol.Sun => key.SunImage,
        Symbol.Moon => key.MoonImage,
        _ => key.StarImage,
    };

    /// <summary>The symbol the key shows: the first of its images that is shown.</summary>
    private static Symbol? Showing(PainoKeyInfo key)
    {
        foreach (var s in Symbols())
            if (Image(key, s)!.Owner.ActiveSelf) return s;
        return null;
    }

    private void Press(PainoKeyInfo key, Symbol pressed)
    {
        var next = (Symbol)(((int)pressed + 1) % 3);
        Image(key, pressed)!.Owner.SetActive(false);
        Image(key, next)!.Owner.SetActive(true);
        Record(key);
        Test();
    }

    // Slots are only ever filled, never cleared.
    private void Record(PainoKeyInfo key)
    {
        var showing = Showing(key);
        if (showing is not { } s) return;
        var slot = SlotOf(key.KeyValue, s);
        if (slot >= 0 && slot < _slots.Length) _slots[slot] = key.KeyValue;
    }

    private void Test()
    {
        foreach (var record in correctKeyDate)
        {
            if (record == null || record.isfinish) continue;
            var order = record.correctKeyOrder ?? [];
            if (order.Length > _slots.Length) continue;
            var match = true;
            for (var i = 0; i < order.Length && match; i++) match = order[i] == _slots[i];
            if (!match) continue;
            record.isfinish = true;
            record.successNode?.CheckCompletion();
        }
    }
}
