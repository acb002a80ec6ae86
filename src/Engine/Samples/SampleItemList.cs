namespace Engine;

// Sample code for the showcase scene, not an engine feature.
/// <summary>A recycling list of numbered items ("Item 1", "Item 2", ...), each shown with the next of a few icons.</summary>
public sealed class SampleItemList : RecyclingList<int, SampleItemList>
{
    public int ItemCount { get; set; } = 50;
    /// <summary>The label, with {0} for the item's number.</summary>
    public string LabelFormat { get; set; } = "Item {0}";
    public List<Sprite> Icons { get; set; } = new();

    protected internal override void OnCreated()
    {
        Context = this;
        var items = new int[Math.Max(0, ItemCount)];
        for (var i = 0; i < items.Length; i++) items[i] = i + 1;
        SetItems(items);
    }
}

// Sample code for the showcase scene, not an engine feature.
/// <summary>One row of a <see cref="SampleItemList"/>: an icon and a label.</summary>
public sealed class SampleItemCell : RecyclingCell<int, SampleItemList>
{
    public Image? Icon { get; set; }
    public Text? Label { get; set; }

    public override void UpdateContent(int item)
    {
        var list = Context;
        if (list == null) return;
        if (Label != null) Label.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, list.LabelFormat, item);
        if (Icon != null && list.Icons.Count > 0) Icon.Sprite = list.Icons[(item - 1) % list.Icons.Count];
    }
}
