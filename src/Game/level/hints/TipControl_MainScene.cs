/// <summary>A room point that leads into close-up views: useful while one of their hints is open.</summary>
public sealed class TipControl_MainScene : Component
{
    public uint RoomTag;
    /// <summary>Close-ups whose hints this point stands for.</summary>
    public List<int> targetFeatureIndexList = new();
    /// <summary>Further sub-scene hint ids.</summary>
    public List<string> otherSubTipIdList = new();
    public string ID = "";

    /// <summary>The further ids, then those of each close-up in order; each id once.</summary>
    public List<string> SubTipIds
    {
        get
        {
            var ids = new List<string>();
            var seen = new HashSet<string>();
            foreach (var s in otherSubTipIdList)
                if (s != null && seen.Add(s)) ids.Add(s);
            var overlay = LevelSubRootScript.Instance;
            if (overlay == null) return ids;
            foreach (var index in targetFeatureIndexList)
                foreach (var s in overlay.GetFeatureTipIdList(index))
                    if (seen.Add(s)) ids.Add(s);
            return ids;
        }
    }

    /// <summary>Some id names a registered sub-scene hint that is open.</summary>
    public bool HasLiveSubTip
    {
        get
        {
            foreach (var s in SubTipIds)
                if (TipControl_SubScene.IdDic.TryGetValue(s, out var t) && t.Unlock && !t.Passed) return true;
            return false;
        }
    }
}
