/// <summary>
/// Lets a clip animation go on where it was when its object was hidden: on hiding, the rest of the clip is cut
/// into one-second pieces, which play one after the other when the object is shown again.
/// </summary>
public sealed class ContinuePlayAnimation : Component
{
    private const string PieceName = "continueclip";
    private const int MaxPieces = 9;

    public ClipPlayer? ac;
    /// <summary>Frames per second of the clip; 60 until read from it.</summary>
    public int frame = 60;
    public bool isContinue;
    /// <summary>Seconds of the clip played so far.</summary>
    public float lastplaytime;
    public int clipcount;
    public string clipname = PieceName;

    private AnimClip? _clip;
    private bool _wasPlaying;
    private bool _counting;

    protected override void OnCreated()
    {
        if (ac == null) { Log.Error($"{Owner.Path}: ContinuePlayAnimation has no clip player"); return; }
        // Frames are whole, so the counted time can fall a hair short of the clip; its end says it was played through.
        ac.Finished.Subscribe(this, static (name, self) => self.OnFinished(name)).AddTo(this);
    }

    private void OnFinished(string name)
    {
        if (_clip == null) return;
        if (name != _clip.Name && name != PieceName + clipcount) return;
        lastplaytime = Math.Max(lastplaytime, _clip.Length);
        isContinue = false;
        _counting = false;
    }

    protected override void OnUpdate()
    {
        if (ac == null || !ac.IsAlive) return;
        var playing = ac.IsPlaying();
        if (playing && !_wasPlaying)
        {
            // The pieces of a continued play belong to the clip that was cut; only a fresh clip restarts the count.
            var current = ac.Current?.Clip;
            if (_clip == null || current == null || !current.Name.StartsWith(PieceName, StringComparison.Ordinal)) _clip = current ?? _clip;
            isContinue = true;
            _counting = true;
        }
        else if (!playing && _wasPlaying) _counting = false;
        _wasPlaying = playing;

        if (!_counting || _clip == null) return;
        // The time that has really passed: counting a fixed step per frame would fall behind the clip.
        lastplaytime += Time.Delta;
        if (lastplaytime >= _clip.Length)
        {
            isContinue = false;
            _counting = false;
        }
    }

    protected override void OnDisabled()
    {
        _wasPlaying = false;
        _counting = false;
        if (ac == null || !ac.IsAlive || _clip == null) return;
        for (var n = 1; n <= clipcount; n++)
            if (ac.GetClip(PieceName + n) != null) ac.RemoveClip(PieceName + n);
        frame = Math.Max(1, (int)_clip.FrameRate);
        clipcount = 0;
        var length = _clip.Length;
        var start = lastplaytime;
        while (start < length)
        {
            if (clipcount == MaxPieces)
            {
                Log.Error("添加动画超时  " + start);
                break;
            }
            var end = Math.Min(start + 1f, length);
            clipcount++;
            ac.AddClip(_clip, PieceName + clipcount, (int)(start * frame), (int)(end * frame));
            start = end;
        }
    }

    protected override void OnEnabled()
    {
        if (ac == null || _clip == null) return;
        if (!(lastplaytime < _clip.Length && clipcount > 0 && isContinue)) return;
        ac.Play(PieceName + 1);
        for (var n = 2; n <= clipcount; n++) ac.PlayQueued(PieceName + n);
    }
}
