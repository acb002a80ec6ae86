using System.Numerics;
using R3;

namespace Engine;

/// <summary>
/// Plays a <see cref="SkeletonData"/>'s animations on one track. It draws through a child object "Pose": a
/// <see cref="SpriteView"/> there shows flipbook frames, and rig parts live under "Pose/Rig". The character sorts
/// as one unit through a <see cref="SortGroup"/> on its own object, which <see cref="LayerName"/> and
/// <see cref="Order"/> drive; <see cref="ScaleX"/> mirrors the pose. Animations advance in the component phase
/// on game time scaled by <see cref="TimeScale"/>. Visibility is the object's active flag.
/// </summary>
public sealed class SkeletonPlayer : Component
{
    public const string PoseName = "Pose";
    public const string RigName = "Rig";

    private SkeletonData? _data;
    private SkeletonData? _built;
    private string _layerName = SortingLayers.Default;
    private int _order;
    private float _scaleX = 1f;
    private SortGroup? _group;
    private SceneObject? _pose;
    private SceneObject? _rig;
    private SpriteView? _view;
    private readonly ClipBinding _binding = new();
    private SkeletonAnimation? _anim;
    private bool _loop;
    private bool _done;
    private double _t;
    private long _startFrame = -1;
    private Subject<string>? _completed;

    public SkeletonData? Skeleton
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            _anim = null;
            if (Created && IsAlive) Build();
        }
    }

    /// <summary>Played, looping, when the component is created.</summary>
    public string StartAnimation { get; set; } = "";

    /// <summary>Speed of the animations; 1 is as authored.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>-1 mirrors the character horizontally, 1 shows it as drawn.</summary>
    public float ScaleX
    {
        get => _scaleX;
        set
        {
            _scaleX = value;
            if (_pose is { IsAlive: true }) _pose.Transform.LocalScale = new Vector3(value, 1f, 1f);
        }
    }

    public string LayerName
    {
        get => _layerName;
        set
        {
            _layerName = value ?? SortingLayers.Default;
            if (_group != null) _group.LayerName = _layerName;
        }
    }

    public int Order
    {
        get => _order;
        set
        {
            _order = value;
            if (_group != null) _group.Order = value;
        }
    }

    /// <summary>The animation on track 0, or null after <see cref="ClearTracks"/>.</summary>
    public string? CurrentName => _anim?.Name;
    public bool IsLooping => _anim != null && _loop;
    /// <summary>Seconds into the current animation (scaled).</summary>
    public float TrackTime => (float)_t;

    /// <summary>The name of each one-shot animation when it reaches its end (it then holds its last pose).</summary>
    public Observable<string> Completed => _completed ??= new Subject<string>();

    /// <summary>The object the character is drawn through.</summary>
    public SceneObject? Pose => _pose;
    /// <summary>The sprite view showing flipbook frames.</summary>
    public SpriteView? View => _view;

    protected internal override void OnCreated()
    {
        Build();
        if (StartAnimation.Length > 0) Play(StartAnimation, true);
    }

    protected internal override void OnDestroyed()
    {
        _completed?.OnCompleted();
        _completed?.Dispose();
        _completed = null;
    }

    /// <summary>Empties track 0; the last pose stays drawn.</summary>
    public void ClearTracks()
    {
        _anim = null;
        _done = false;
        _t = 0;
    }

    /// <summary>
    /// Plays an animation on track 0 from its start, replacing the current one. An unknown name is logged once and
    /// the current animation goes on.
    /// </summary>
    public bool Play(string name, bool loop)
    {
        var data = _data;
        if (data == null)
        {
            Log.WarnOnce("skeleton-none:" + Owner.Id, $"{Owner.Path}: SkeletonPlayer has no skeleton to play \"{name}\"");
            return false;
        }
        var a = data.Find(name);
        if (a == null)
        {
            Log.WarnOnce($"skeleton-anim:{data.Key}:{name}", $"{Owner.Path}: skeleton \"{data.Key}\" has no animation \"{name}\"; keeping \"{_anim?.Name}\"");
            return false;
        }
        if (!ReferenceEquals(_built, data)) Build();
        _anim = a;
        _loop = loop;
        _done = false;
        _t = 0;
        _startFrame = Time.FrameCount;
        if (a.IsRig)
        {
            if (_view != null) _view.Sprite = null;
            _rig?.SetActive(true);
            if (_rig != null && !_binding.IsBoundTo(a.Clip!, _rig)) _binding.Bind(a.Clip!, _rig);
        }
        else
        {
            _rig?.SetActive(false);
        }
        Show();
        return true;
    }

    protected internal override void OnUpdate()
    {
        var a = _anim;
        if (a == null || _done || _startFrame == Time.FrameCount) return;
        _t += Time.Delta * (double)TimeScale;
        var end = a.Duration;
        if (!_loop && _t >= end - 1e-6)
        {
            _t = end;
            Show();
            _done = true;
            _completed?.OnNext(a.Name);
            return;
        }
        Show();
    }

    private void Show()
    {
        var a = _anim;
        if (a == null) return;
        if (a.IsRig)
        {
            var len = a.Clip!.Length;
            var ct = _loop ? ClipClock.AtLocalTime(_t, len, ClipWrap.Loop) : (float)Math.Min(_t, len);
            _binding.Apply(ct);
        }
        else if (_view != null)
        {
            _view.Sprite = a.Frames[a.FrameAt(_t, _loop)];
        }
    }

    /// <summary>Makes (or finds, in a copied object) the sort group, the pose with its view, and the rig's parts.</summary>
    private void Build()
    {
        if (!IsAlive || Owner.Constructing) return;
        _group ??= Owner.Get<SortGroup>() ?? Owner.Add<SortGroup>();
        _group.LayerName = _layerName;
        _group.Order = _order;
        _pose ??= Owner.FindChild(PoseName) ?? SceneObject.Create(PoseName, Owner);
        _pose.Transform.LocalScale = new Vector3(_scaleX, 1f, 1f);
        _view ??= _pose.Get<SpriteView>() ?? _pose.Add<SpriteView>();
        _built = _data;

        var existing = _pose.FindChild(RigName);
        if (_data == null || _data.Parts.Count == 0)
        {
            existing?.Destroy();
            _rig = null;
            return;
        }
        _rig = existing ?? SceneObject.Create(RigName, _pose);
        foreach (var part in _data.Parts)
        {
            var parent = part.Parent == null ? _rig : _rig.Find(PathOfParent(part));
            if (parent == null) continue;
            var o = parent.FindChild(part.Name) ?? SceneObject.Create(part.Name, parent);
            o.Transform.LocalPosition = new Vector3(part.Position, 0f);
            var sv = o.Get<SpriteView>() ?? o.Add<SpriteView>();
            sv.Sprite = part.Sprite;
            sv.Order = part.Order;
        }
    }

    private string PathOfParent(SkeletonPart part)
    {
        var full = _data!.PathOf(part);
        return full[..full.LastIndexOf('/')];
    }
}
