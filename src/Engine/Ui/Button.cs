using R3;

namespace Engine;

/// <summary>Clicks when tapped, if it is interactable and so is every enclosing <see cref="UiGroup"/>.</summary>
public sealed class Button : Component, IClickHandler
{
    private Subject<Unit>? _clicks;

    public bool Interactable { get; set; } = true;

    /// <summary>Operations bound in content, run on each click.</summary>
    public CallbackList OnClick { get; } = new();

    /// <summary>Emits on each click; completes when the button is destroyed.</summary>
    public Observable<Unit> Clicks => Destroyed ? Observable.Empty<Unit>() : (_clicks ??= new Subject<Unit>());

    /// <summary>True when a tap would click now.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled && UiGroup.IsInteractableAt(Owner);

    /// <summary>Removes the bound operations.</summary>
    public void ClearListeners() => OnClick.Clear();

    void IClickHandler.OnClick(PointerEvent e)
    {
        if (!CanClick) return;
        if (string.IsNullOrEmpty(OnClick.Origin)) OnClick.Origin = Owner.Path + ": Button.OnClick";
        OnClick.Invoke();
        if (_clicks == null) return;
        try { _clicks.OnNext(Unit.Default); }
        catch (Exception ex) { Log.Error($"{Owner.Path}: Button.Clicks subscriber failed", ex); }
    }

    protected internal override void OnDestroyed() => WidgetStreams.Complete(ref _clicks);
}
