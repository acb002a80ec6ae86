/// <summary>
/// Counts a text from one number to another, one step per interval of game time, and finishes one interval after
/// showing the last. A step that would pass the last number stops there, and a step of zero or away from it
/// shows the last number at once: either would otherwise count without end and hold the node's queue.
/// </summary>
[Node(NodeAttribute.NodeType.Action, "Counting text")]
public sealed class TimerTextAction : NodeCompleteAction
{
    public Text? targetText;
    public int counter_from;
    public int counter_to;
    public int counter_diff;
    public string format = "{0}";
    public float interval;

    public override void OnComplete()
    {
        var finish = RunFinisher();
        if (counter_from != counter_to && !Reaches(counter_from, counter_to, counter_diff))
            Log.Error($"{Owner.Path}: {nameof(TimerTextAction)} never reaches {counter_to} from {counter_from} by {counter_diff}; it shows {counter_to} at once");
        Routine.Run(this, async ct =>
        {
            try
            {
                var value = counter_from;
                if (Reaches(counter_from, counter_to, counter_diff))
                {
                    while (value != counter_to && Before(value, counter_to, counter_diff))
                    {
                        Show(value);
                        await GameTime.DelayAsync(interval, ct);
                        value += counter_diff;
                    }
                }
                Show(counter_to);
                await GameTime.DelayAsync(interval, ct);
            }
            finally { finish(); }
        });
    }

    private static bool Reaches(int from, int to, int step) => from == to || (step > 0 && to > from) || (step < 0 && to < from);

    private static bool Before(int value, int to, int step) => step > 0 ? value < to : value > to;

    private void Show(int value)
    {
        if (targetText == null) return;
        try { targetText.Value = string.Format(format, value); }
        catch (FormatException)
        {
            Log.ErrorOnce($"timertext:{Owner.Path}", $"{Owner.Path}: {nameof(TimerTextAction)} format \"{format}\" is not valid; the number is shown alone");
            targetText.Value = value.ToString();
        }
    }
}

/// <summary>Shows the next text of a list on each run, wrapping round; the choice can be kept in the level's data.</summary>
[Node(NodeAttribute.NodeType.Action, "Cycle text")]
public sealed class ChangeTextValue : NodeCompleteAction
{
    public List<string> texts = new();
    public int startIndex;
    [UniqueIdentifier] public string id = "";
    public Transform? text;
    /// <summary>−1 until a text has been chosen.</summary>
    public int currentIndex = -1;
    public bool SaveValue = true;
    public SaveObject<int>? so;

    public override void Initialize()
    {
        so = new SaveObject<int>(id, startIndex, false, 0);
        startIndex = so.value;
        Show(startIndex);
        if (!SaveValue) return;
        // Deferred: the choice reaches the file at the level's next save point.
        Streams.WatchFromNextFrame(this, static c => c.currentIndex, DestroyToken)
            .Subscribe(this, static (i, c) => { if (i != -1) c.so!.SetValue(i); });
    }

    public override void OnComplete()
    {
        if (texts.Count > 0)
        {
            var from = currentIndex == -1 ? startIndex : currentIndex;
            currentIndex = ((from + 1) % texts.Count + texts.Count) % texts.Count;
            Show(currentIndex);
        }
        FinishActing = true;
    }

    public void SetIndex(int index)
    {
        if (index < 0 || index >= texts.Count) return;
        currentIndex = index;
        Show(index);
    }

    private void Show(int index)
    {
        if (index < 0 || index >= texts.Count)
        {
            Log.Error($"{Owner.Path}: {nameof(ChangeTextValue)} has no text {index} (it has {texts.Count})");
            return;
        }
        var widget = text?.Owner.Get<Text>();
        if (widget != null) widget.Value = texts[index];
    }
}

/// <summary>Ends the level's restriction once per play-through of the level, when it first runs or when bound.</summary>
public sealed class LittileBoyShowBtnAction : Component
{
    [UniqueIdentifier] public string Id = "";
    public SaveObject<bool>? so;

    protected override void OnFirstRun() => showbtn();

    public void showbtn()
    {
        so ??= new SaveObject<bool>(Id, false, false, 0);
        if (so.value) return;
        LevelRootScript.Instance?.LevelRestrictionEnd();
        LevelTitleScript.Instance?.ShowTipBtnAnim();
        so.SetValue(true, true);
    }
}
