using System.Numerics;

/// <summary>What the code locks share: their hint pointer, declining a hint, and the checks of their lists.</summary>
internal static class CodeLockTips
{
    public const float PointerSpeed = 5f;

    /// <summary>The pointer to a spot; on arrival the fix.</summary>
    public static void Point(Component owner, Vector3 at, Action onArrive)
    {
        var overlay = LevelSubRootScript.Instance;
        if (overlay == null || !overlay.IsAlive)
        {
            Log.Error($"{owner.Owner.Path}: no level overlay to show the lock's hint");
            return;
        }
        overlay.ShowSingleMovementTipEffect(at, PointerSpeed, onArrive);
    }

    /// <summary>The lock has nothing to put right: the hint is not charged.</summary>
    public static void Decline()
    {
        var overlay = LevelSubRootScript.Instance;
        if (overlay != null && overlay.IsAlive) overlay.DeclineTip();
    }

    /// <summary>
    /// Receivers without a slot, slots without a receiver and empty entries are authoring faults: one error names
    /// them; the lock goes on with what it has.
    /// </summary>
    public static void CheckSlots<TSlot, TReceiver>(Component owner, string slotField, List<TSlot?> slots,
        string receiverField, List<TReceiver?> receivers)
        where TSlot : class where TReceiver : class
    {
        var faults = new List<string>();
        if (slots.Count != receivers.Count)
            faults.Add($"{receiverField} has {receivers.Count} entries for {slots.Count} in {slotField}");
        for (var i = 0; i < slots.Count; i++)
            if (slots[i] == null) faults.Add($"{slotField}[{i}] is empty");
        for (var i = 0; i < receivers.Count; i++)
            if (receivers[i] == null) faults.Add($"{receiverField}[{i}] is empty");
        if (faults.Count > 0)
            Log.Error($"{owner.Owner.Path} ({owner.GetType().Name}): {string.Join("; ", faults)}; those slots take no taps");
    }
}
