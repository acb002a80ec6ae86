using R3;

namespace Engine;

/// <summary>
/// An on/off switch flipped by a tap (when it and every enclosing <see cref="UiGroup"/> are interactable).
/// In a <see cref="ToggleGroup"/> at most one member is on.
/// </summary>
public sealed class Toggle : Component, IClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _mark;
    private Subject<bool>? _changes;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Mark { get => _mark; set { _mark = value; ShowMark(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Leave(this);
            _group = value;
            if (EnabledHookActive) _group?.Join(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Operations bound in content, run with the new value on each change.</summary>
    public CallbackList OnValueChanged { get; } = new();

    /// <summary>Emits the new value on each change; completes when the toggle is destroyed.</summary>
    public Observable<bool> ValueChanged => Destroyed ? Observable.Empty<bool>() : (_changes ??= new Subject<bool>());

    /// <summary>Sets the value without notifying (the group still switches the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowMark();
        if (value && _group != null && EnabledHookActive) _group.TurnOthersOff(this, notify);
        // A value authored in content is the starting state, not a change.
        if (notify && Created) Notify();
    }

    private void ShowMark()
    {
        if (_mark != null) _mark.Enabled = _isOn;
    }

    private void Notify()
    {
        if (string.IsNullOrEmpty(OnValueChanged.Origin) && Owner != null) OnValueChanged.Origin = Owner.Path + ": Toggle.OnValueChanged";
        OnValueChanged.Invoke(_isOn);
        if (_changes == null) return;
        try { _changes.OnNext(_isOn); }
        catch (Exception ex) { Log.Error($"{Owner?.Path}: Toggle.ValueChanged subscriber failed", ex); }
    }

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled || !UiGroup.IsInteractableAt(Owner)) return;
        // A group that needs one toggle on keeps the on one on.
        if (_isOn && _group is { AllowSwitchOff: false } && _group.IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnabled()
    {
        ShowMark();
        _group?.Join(this);
    }

    protected internal override void OnDisabled() => _group?.Leave(this);

    protected internal override void OnDestroyed() => WidgetStreams.Complete(ref _changes);
}

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, a tap on the on toggle leaves it on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _members = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled member that is on, if any.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            for (var i = 0; i < _members.Count; i++) if (_members[i].IsOn) return _members[i];
            return null;
        }
    }

    internal void Join(Toggle t)
    {
        if (_members.Contains(t)) return;
        _members.Add(t);
        if (t.IsOn) TurnOthersOff(t, true);
    }

    internal void Leave(Toggle t) => _members.Remove(t);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        for (var i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (ReferenceEquals(m, keep) || !m.IsOn) continue;
            if (notify) m.IsOn = false; else m.SetIsOnWithoutNotify(false);
        }
    }
}
