using System.Numerics;
using R3;

namespace Engine;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, left to right, shown by a fill rect stretched from the
/// left and a handle rect at the value. Pressing or dragging on it sets the value under the pointer; the slider is the
/// press target, so its release reaches release handlers on its object.
/// </summary>
public sealed class Slider : Component, IPressHandler, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UiRect? _fill;
    private UiRect? _handle;
    private Subject<float>? _changes;

    public bool Interactable { get; set; } = true;

    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value mapped to 0..1 along the track.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Its anchors span from the left of its parent to the value.</summary>
    public UiRect? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    /// <summary>Its anchors sit at the value across its parent (the handle's track).</summary>
    public UiRect? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    /// <summary>Operations bound in content, run with the new value on each change.</summary>
    public CallbackList OnValueChanged { get; } = new();

    /// <summary>Emits the new value on each change; completes when the slider is destroyed.</summary>
    public Observable<float> ValueChanged => Destroyed ? Observable.Empty<float>() : (_changes ??= new Subject<float>());

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Constrain(float v)
    {
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        // Content may give the value before the range: keep it as given until the slider is created.
        if (!Created) { _value = value; return; }
        var v = Constrain(value);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (!notify) return;
        if (string.IsNullOrEmpty(OnValueChanged.Origin) && Owner != null) OnValueChanged.Origin = Owner.Path + ": Slider.OnValueChanged";
        OnValueChanged.Invoke(_value);
        if (_changes == null) return;
        try { _changes.OnNext(_value); }
        catch (Exception ex) { Log.Error($"{Owner?.Path}: Slider.ValueChanged subscriber failed", ex); }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (_fill != null)
        {
            _fill.AnchorMin = new Vector2(0, _fill.AnchorMin.Y);
            _fill.AnchorMax = new Vector2(t, _fill.AnchorMax.Y);
        }
        if (_handle != null)
        {
            _handle.AnchorMin = new Vector2(t, _handle.AnchorMin.Y);
            _handle.AnchorMax = new Vector2(t, _handle.AnchorMax.Y);
        }
    }

    /// <summary>The rect the pointer is measured against: the handle's track, else the fill's, else the slider's own.</summary>
    private UiRect? Track => _handle?.Parent as UiRect ?? _fill?.Parent as UiRect ?? Rect;

    private void SetFromPointer(Vector2 screen)
    {
        if (!Interactable || !IsActiveAndEnabled || !UiGroup.IsInteractableAt(Owner)) return;
        if (Track is not { } track) return;
        var r = track.Rect;
        if (r.Width <= 0) return;
        var local = UiSpace.ScreenToLocal(track, screen);
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    void IPressHandler.OnPress(PointerEvent e) => SetFromPointer(e.ScreenPos);
    void IDragHandler.OnDrag(PointerEvent e) => SetFromPointer(e.ScreenPos);

    protected internal override void OnCreated()
    {
        _value = Constrain(_value);
        UpdateVisuals();
    }

    protected internal override void OnEnabled() => UpdateVisuals();

    protected internal override void OnDestroyed() => WidgetStreams.Complete(ref _changes);
}
