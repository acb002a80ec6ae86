using System.Numerics;

namespace MainScenePointEvents;

/// <summary>A short monologue: each step shows the next line in the home's shared speech bubble.</summary>
public sealed class TalkingPointEvent : CustomMainSceneEvent
{
    public sealed class TalkingInfo
    {
        public string talkingID = "";
        public Transform? targetPosi;
        public float displayTime = 3f;
        public bool isDown;
        public bool isLeft;
        public string runTimeTalkingInfo = "";
    }

    public List<TalkingInfo> talkingList = new();

    public List<TalkingInfo> TalkingList => talkingList;

    // Talk ids already named as missing, so a tap does not log the same fault again.
    private readonly HashSet<string> _named = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        if (talkingList.Count == 0) Log.Error($"{Owner.Path} (TalkingPointEvent): talkingList: has no line; the point says nothing");
    }

    public override void InitCustomEvent()
    {
        var table = HomeScene_MainScript.Talkingtable;
        foreach (var info in talkingList)
        {
            if (info == null) continue;
            var entry = table?.Find(info.talkingID);
            if (entry != null)
            {
                info.runTimeTalkingInfo = MyHelperMethods.GetMlsString(entry.infoMlsId);
                continue;
            }
            // The line keeps the text it had.
            if (_named.Add(info.talkingID))
                Log.Error($"{Owner.Path} (TalkingPointEvent): talkingList.talkingID: \"{info.talkingID}\" is not in the talk table; the line keeps its text");
        }
    }

    public override bool DoCustomEvent(int eventIndex)
    {
        if (talkingList.Count == 0) return false;
        var info = talkingList[((eventIndex % talkingList.Count) + talkingList.Count) % talkingList.Count];
        if (info != null) TalkingBubbleScript.Instance?.ShowBubble(info);
        doEventAction.Invoke();
        return true;
    }

    public override void ResetCustomEvent() => TalkingBubbleScript.Instance?.HideBubble();
}
