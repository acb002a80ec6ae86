/*
 * Exercises toggles, toggle groups, sliders and input blockers through simulated taps and drags.
 * The Make helpers build each widget under a shared canvas, and tests step the host once before
 * sending input. They then compare the widget's state, its visual parts and the events it
 * reported, since these three have to agree. Screen converts canvas units from the centre to
 * pixels, at two units per pixel.
 */
using System.Numerics;
using static Roomlight.Engine.Tests.Ui.UiKit;

namespace Roomlight.Engine.Tests.Ui;

public sealed class ToggleAndSliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _canvas = Canvas();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The group may be null for a toggle that stands alone. Toggles are 100 units wide, so x
    /// values in one test must differ by more than that or taps would hit the wrong one.
    /// </summary>
    private Toggle MakeToggle(string name, float x, ToggleGroup? group)
    {
        var o = Box(name, _canvas, x, 0, 100, 100);
        o.Add<Image>();
        var mark = Box(name + "Mark", o, 0, 0, 50, 50).Add<Image>();
        var t = o.Add<Toggle>();
        t.Mark = mark;
        t.Group = group;
        return t;
    }

    /// <summary>
    /// A second tap on the active toggle is where the flag matters: "A B B" leaves B on when
    /// switching off is not allowed and nothing on when it is. Tapping a different toggle moves the
    /// selection in both modes.
    /// </summary>
    [Theory]
    [InlineData(false, "A", "A")]
    [InlineData(false, "A B", "B")]
    [InlineData(false, "A B B", "B")]
    [InlineData(false, "A A", "A")]
    [InlineData(true, "A B B", "")]
    [InlineData(true, "A A", "")]
    [InlineData(true, "A C B", "B")]
    public void GroupKeepsAtMostOneOn(bool allowSwitchOff, string taps, string expectedOn)
    {
        var group = Box("Group", _canvas, 0, 0, 10, 10).Add<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new[] { MakeToggle("A", -300, group), MakeToggle("B", 0, group), MakeToggle("C", 300, group) };
        var events = new List<string>();
        foreach (var t in toggles) t.ValueChanged.Subscribe(v => events.Add($"{t.Name}={v}"));
        _host.Step();

        var last = new Dictionary<string, bool>();
        foreach (var tap in taps.Split(' '))
        {
            var x = tap switch { "A" => -300, "B" => 0, _ => 300 };
            _host.Tap(Screen(x, 0));
        }

        Assert.Equal(expectedOn, string.Join("", toggles.Where(t => t.IsOn).Select(t => t.Name)));
        foreach (var t in toggles) Assert.Equal(t.IsOn, t.Mark!.Enabled);
        // With nothing on, the group must report null and not the toggle that was active last.
        Assert.Equal(expectedOn.Length == 0 ? null : toggles.Single(t => t.IsOn), group.ActiveToggle);
        // Every reported change is a real one: replaying the events from all-off ends in the final states.
        foreach (var e in events) last[e[..1]] = e.EndsWith("True");
        // A toggle that never reported anything is missing from the dictionary and counts as off.
        foreach (var t in toggles) Assert.Equal(t.IsOn, last.GetValueOrDefault(t.Name));
    }

    [Fact]
    public void ToggleNotifiesBothWaysAndRespectsInteractability()
    {
        var t = MakeToggle("A", 0, null);
        var bound = new List<object?>();
        t.OnValueChanged.Add(v => bound.Add(v));
        var streamed = new List<bool>();
        t.ValueChanged.Subscribe(streamed.Add);
        _host.Step();

        _host.Tap(Screen(0, 0));
        _host.Tap(Screen(0, 0));
        // Turns the toggle on silently, so both lists still hold only the two taps.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, streamed);
        Assert.Equal(new object?[] { true, false }, bound);

        t.Interactable = false;
        _host.Tap(Screen(0, 0));
        t.Interactable = true;
        // Blocks through the parent while the toggle's own flag is on again, so a group above is
        // enough to disable it.
        t.Owner.Parent!.Add<UiGroup>().Interactable = false;
        _host.Tap(Screen(0, 0));
        Assert.True(t.IsOn);
        // Needed beside the IsOn check: if both taps got through, the toggle would flip twice and
        // end up on again.
        Assert.Equal(2, streamed.Count);
    }

    /// <summary>
    /// Sits on the slider's own object to show that one drag delivers exactly one release there.
    /// </summary>
    private sealed class Releases : Component, IReleaseHandler
    {
        public int Count;
        public void OnRelease(PointerEvent e) => Count++;
    }

    /// <summary>A 400-unit slider (200 px) centred on the screen: its track runs from x = 170 px to 370 px.</summary>
    private Slider MakeSlider(float min, float max, bool whole)
    {
        var o = Box("Slider", _canvas, 0, 0, 400, 40);
        o.Add<Image>();
        var fillArea = Box("FillArea", o, 0, 0, 400, 40);
        fillArea.Rect!.Stretch();
        var fill = Box("Fill", fillArea, 0, 0, 0, 0).Rect!;
        // Stretched over its area with no extra size, the fill's extent is set by its anchors
        // alone; the slider shows its value by moving AnchorMax.X.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = Vector2.Zero;
        var handleArea = Box("HandleArea", o, 0, 0, 400, 40);
        handleArea.Rect!.Stretch();
        var handle = Box("Handle", handleArea, 0, 0, 20, 0).Rect!;
        var s = o.Add<Slider>();
        s.Min = min;
        s.Max = max;
        s.WholeNumbers = whole;
        s.FillRect = fill;
        s.HandleRect = handle;
        return s;
    }

    /// <summary>
    /// The fraction is a place on the track: 0.62 is 170 + 200 * 0.62 = 294 px, or 6.2 on a 0 to 10
    /// scale, which whole numbers round to 6. At 1.4 and -0.3 the pointer is beyond the track and
    /// the value stops at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.62f, 6.2f)]
    [InlineData(0f, 10f, true, 0.62f, 6f)]
    [InlineData(0f, 10f, true, 0.68f, 7f)]
    [InlineData(-1f, 1f, false, 0.25f, -0.5f)]
    [InlineData(0f, 10f, false, 1.4f, 10f)]
    [InlineData(0f, 10f, false, -0.3f, 0f)]
    public void DraggingSetsTheValueUnderThePointer(float min, float max, bool whole, float at, float expected)
    {
        var s = MakeSlider(min, max, whole);
        var releases = s.Owner.Add<Releases>();
        var values = new List<float>();
        s.ValueChanged.Subscribe(values.Add);
        _host.Step();

        _host.Drag(new Vector2(180, 480), new Vector2(170 + 200 * at, 490), 6);

        Assert.Equal(expected, s.Value, 3);
        Assert.Equal(1, releases.Count);
        Assert.Equal(expected, values[^1], 3);
        // Values passed on the way must be whole too, not just the final one.
        if (whole) Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        var t = s.NormalizedValue;
        Assert.Equal(t, s.FillRect!.AnchorMax.X, 4);
        // Both handle anchors share the same x, which makes the handle a point on the track that
        // keeps its own width.
        Assert.Equal(t, s.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(t, s.HandleRect.AnchorMax.X, 4);
    }

    [Fact]
    public void PressAloneJumpsToThePointerAndCodeValuesAreClamped()
    {
        var s = MakeSlider(0, 100, false);
        _host.Step();
        // 220 px is 50 px into the 200 px track, a quarter of the range, and no drag is needed to
        // get there.
        _host.Tap(new Vector2(220, 480));
        Assert.Equal(25f, s.Value, 3);
        s.Value = 250;
        Assert.Equal(100f, s.Value);
        s.WholeNumbers = true;
        s.Value = 33.6f;
        Assert.Equal(34f, s.Value);
    }

    /// <summary>
    /// Handles presses as well as clicks, so the holder is able to take a tap if one is passed up
    /// from its child.
    /// </summary>
    private sealed class Clicks : Component, IClickHandler, IPressHandler
    {
        public int Count;
        public void OnClick(PointerEvent e) => Count++;
        public void OnPress(PointerEvent e) { }
    }

    [Fact]
    public void InputBlockerSwallowsTapsWithoutDrawing()
    {
        var button = Box("Button", _canvas, 0, 0, 300, 300);
        button.Add<Image>();
        var clicked = 0;
        button.Add<Button>().OnClick.Add(() => clicked++);
        // Comes after the button and so lies over it, but has no image of its own; only the
        // blocker inside it can catch the tap.
        var holder = Box("Holder", _canvas, 0, 0, 300, 300);
        var parentClicks = holder.Add<Clicks>();
        var blocker = Box("Blocker", holder, 0, 0, 300, 300).Add<InputBlocker>();
        _host.Step();

        _host.Tap(Screen(0, 0));
        Assert.Equal(0, clicked);
        Assert.Equal(0, parentClicks.Count);

        var list = new RenderList();
        RenderRuntime.Build(list);
        var withBlocker = list.VertexCount;
        blocker.Enabled = false;
        RenderRuntime.Build(list);
        // The same vertex count with and without the blocker shows that it adds no geometry.
        Assert.Equal(withBlocker, list.VertexCount);

        // With the blocker disabled the same tap reaches the button, so it was the blocker that
        // stopped the first one.
        _host.Tap(Screen(0, 0));
        Assert.Equal(1, clicked);
    }
}
