/// <summary>
/// The achievement list. It fills itself once the achievements are armed, and takes fresh records each time it is
/// shown again: a record is a view kept from when it was built, so one unlocked while the list was away would
/// otherwise still read as locked.
/// </summary>
public sealed class AchievementScrollView : TinyScroller<AchievementData>
{
    private IDisposable? _waiting;
    private bool _filled;

    /// <summary>Fills the list as soon as the achievements are ready; the panel asks this while still closed, so its cells (and their dots) exist before it first opens.</summary>
    public void Prepare()
    {
        if (_waiting != null || _filled) return;
        _waiting = AchievementCollection.OnInitFinish.Where(static ready => ready).Take(1)
            .Subscribe(this, static (_, list) => list.Fill());
        _waiting.AddTo(this);
    }

    private void Fill()
    {
        if (!IsAlive || _filled) return;
        var collection = AchievementCollection.Instance;
        if (collection == null) return;
        // A stable order: waiting rewards, then locked, then taken, each group as authored.
        var records = collection.GetAchievements()
            .OrderBy(static d => d.RewardObtained ? 2 : d.Unlocked ? 0 : 1).ThenBy(static d => d.OrderPriority).ToArray();
        InitData(records);
        _filled = true;
        UpdateScrollerView(true);
    }

    protected override void OnEnabled()
    {
        if (!_filled) return;
        Refresh();
    }

    /// <summary>Builds the records again from the save and sorts them: rewards not taken first, unlocked before locked.</summary>
    public void Refresh()
    {
        if (!_filled || AchievementCollection.Instance is not { } collection) return;
        datas.Clear();
        datas.AddRange(collection.GetAchievements());
        OrderdList(static (a, b) =>
        {
            var byTaken = a.RewardObtained.CompareTo(b.RewardObtained);
            if (byTaken != 0) return byTaken;
            var byLock = b.Unlocked.CompareTo(a.Unlocked);
            return byLock != 0 ? byLock : a.OrderPriority.CompareTo(b.OrderPriority);
        });
    }

    /// <summary>Back to the first record.</summary>
    public void ScrollToTop()
    {
        if (scroller?.Content is not { } content) return;
        scroller.StopMovement();
        content.AnchoredPosition = System.Numerics.Vector2.Zero;
        startShowIndex = 0;
        if (_filled) UpdateScrollerView(true);
    }
}
