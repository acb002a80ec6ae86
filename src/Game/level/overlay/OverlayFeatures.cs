using R3;

/// <summary>
/// The level's close-up views: one instance per authored template, all made hidden when the overlay is built, at
/// most one open at a time. Opening one covers the change with the mask, holds the player for its opening and
/// watches for a walk away, which closes it again.
/// </summary>
internal sealed class OverlayFeatures(LevelSubRootScript overlay)
{
    public readonly List<SceneObject> List = new();
    /// <summary>Index of the open close-up view; −1 while none is.</summary>
    public int CurrentIndex = -1;
    public bool Showing;

    private LevelSubRootScript Overlay => overlay;

    public void Build(PuzzleLevelInfo info)
    {
        var root = overlay.root;
        if (root == null)
        {
            if (info.featureTemplates.Length > 0) Log.Error($"{overlay.Owner.Path}: LevelSubRootScript.root is not set; the level's close-up views are not built");
        }
        else
        {
            for (var i = 0; i < info.featureTemplates.Length; i++)
            {
                SceneObject feature;
                if (info.featureTemplates[i] is { } t) feature = TemplateAssetTag.InstantiateAndCheck(t, root);
                else
                {
                    // An empty stand-in keeps the later close-ups at the indices the level's nodes use.
                    Log.Error($"{overlay.Owner.Path}: close-up view {i} of level \"{info.ID}\" has no template; it stays empty");
                    feature = SceneObject.Create("MissingFeature" + i, root.Owner);
                }
                feature.SetActive(false);
                List.Add(feature);
            }
        }
        overlay.Mask.KeepOnTop();
        CurrentIndex = -1;
    }

    /// <summary>Opens a close-up view; completes 0.3 s after it shows, or at once when there is nothing to open.</summary>
    public Observable<Unit> Open(int index)
    {
        if (LevelSubRootScript.RestrictionInForce && index != (overlay.levelInfo?.enterLevelFeatureIndex ?? -1))
            return overlay.Dialogs.ShowRestriction();
        var fade = !Showing;
        if (index < 0 || index >= List.Count || index == CurrentIndex) return Observable.Return(Unit.Default);
        return Observable.Create<Unit, (OverlayFeatures Self, int Index, bool Fade)>((this, index, fade), static (observer, s) =>
        {
            var self = s.Self;
            var overlay = self.Overlay;
            var holder = new object();
            overlay.MovementLock.Lock(holder);
            overlay.ResetStatus();
            self.Showing = true;
            overlay.Tips.MoveButton(5f);
            var feature = self.List[s.Index];
            feature.SetActive(true);
            self.CurrentIndex = s.Index;
            var template = overlay.levelInfo?.featureTemplates[s.Index];
            MessageBus.Publish(new EventMessage(EventMessage.EventType.LevelFeatureOpen, template?.Name ?? feature.Name, feature));
            overlay.Mask.RevealOpenedView(s.Fade);
            // A reset in these 0.3 s took this view off screen: the opening ends without a watcher.
            var wait = Observable.Timer(TimeSpan.FromSeconds(0.3)).TakeUntil(overlay.ResetDone).Subscribe(
                _ => overlay.StartWalkAwayWatcher(self.WalkAway),
                _ =>
                {
                    overlay.MovementLock.Unlock(holder);
                    observer.OnNext(Unit.Default);
                    observer.OnCompleted();
                });
            return Disposable.Create(() =>
            {
                wait.Dispose();
                overlay.MovementLock.Unlock(holder);
            });
        });
    }

    /// <summary>Closes the open close-up view with a 0.5 s fade; nothing when none is open.</summary>
    public void CloseCurrent()
    {
        if (CurrentIndex < 0) return;
        Showing = false;
        overlay.Tips.MoveButton(-50f);
        var feature = List[CurrentIndex];
        overlay.Mask.FadeOffThen(() =>
        {
            feature.SetActive(false);
            CurrentIndex = -1;
        });
    }

    private void WalkAway()
    {
        Showing = false;
        overlay.Mask.CoverThenClear(overlay.ResetStatus);
    }

    /// <summary>
    /// The close-up part of the overlay's reset: the open view is hidden and the hint button goes back down. Its
    /// index stays until <see cref="ForgetOpen"/>, at the end of the whole reset.
    /// </summary>
    public void Reset()
    {
        if (CurrentIndex < 0) return;
        Showing = false;
        overlay.Tips.MoveButton(-50f);
        if (CurrentIndex < List.Count) List[CurrentIndex].SetActive(false);
    }

    public void ForgetOpen() => CurrentIndex = -1;
}
