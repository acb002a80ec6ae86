using System.Numerics;
using R3;

/// <summary>
/// The sniper view: a row of enemies under a sight that the aim button raises and fires. A head hit kills that
/// enemy; a miss makes the living ones suspicious for 3.3 s, and a second miss meanwhile fails the encounter.
/// Kills are kept in the level's save and killed again when the level is built anew. It hears the aim button
/// only through <see cref="ShootMessage"/> and answers each shot with a <see cref="ReloadMessage"/>.
/// </summary>
public sealed class SightInSceneController : Component
{
    public const string SaveKey = "sightInsceneController";

    /// <summary>false: the aim button was pressed (raise the sight); true: it was let go (shoot).</summary>
    public sealed record ShootMessage(bool isShoot);

    /// <summary>The shot has been taken; the aim button may reload.</summary>
    public sealed record ReloadMessage;

    /// <summary>One enemy: its four looks, its head and the marks of its warning and error looks.</summary>
    public sealed class EmenyInfo
    {
        public const float MarkSeconds = 0.3f;
        public const float DrainSeconds = 3f;

        /// <summary>The enemy's number; it must be its position in the list, as saved kills are read back as positions.</summary>
        public int EmenyIndex;
        public SceneObject? noramlState, warningState, errorState, dieState;
        public BoxCollider? headBox;
        public Image? ExMark, QueMark, QueFillMark;
        public bool isWarning;
        public bool isDie;

        internal LockTweens? Running;

        public void EmenyDie()
        {
            Show(warningState, false);
            Show(errorState, false);
            Show(noramlState, false);
            Show(dieState, true);
            isDie = true;
        }

        /// <summary>Suspicious for the mark's 0.3 s pause and its 3 s drain, then the mark fades; the warning look stays.</summary>
        public void EmenyWarning()
        {
            Show(noramlState, false);
            Show(warningState, true);
            if (QueFillMark != null) QueFillMark.FillAmount = 1f;
            if (QueMark != null)
            {
                QueMark.Transform.LocalScale = Vector3.One;
                QueMark.Color = QueMark.Color.WithAlpha(1f);
                QueMark.Owner.SetActive(true);
            }
            isWarning = true;
            if (QueMark == null || QueFillMark == null)
            {
                // Without its marks the suspicion still lasts as long.
                Track(Tweens.Float(() => 0f, _ => { }, 1f, MarkSeconds + DrainSeconds).Ease(Ease.Linear)
                    .OnComplete(() => isWarning = false));
                return;
            }
            var mark = QueMark;
            var fill = QueFillMark;
            Track(Tweens.Scale(mark.Transform, 1f, MarkSeconds).OnComplete(() =>
                Track(Tweens.Fill(fill, 0f, DrainSeconds).OnComplete(() =>
                {
                    isWarning = false;
                    Track(Tweens.Fade(mark, 0f, MarkSeconds));
                }))));
        }

        public void EmenyError()
        {
            if (QueMark != null) QueMark.Owner.SetActive(false);
            if (ExMark != null)
            {
                ExMark.Transform.LocalScale = Vector3.Zero;
                ExMark.Owner.SetActive(true);
                Track(Tweens.Scale(ExMark.Transform, 1f, MarkSeconds).Ease(Ease.OutBack));
            }
            Show(noramlState, false);
            Show(warningState, false);
            Show(errorState, true);
        }

        private void Track(Tween t) => (Running ??= new LockTweens()).Add(t);

        private static void Show(SceneObject? o, bool on)
        {
            if (o is { IsAlive: true }) o.SetActive(on);
        }
    }

    /// <summary>The sight, shown while the player aims; another component moves it.</summary>
    public SceneObject? SightInScene;
    public EmenyInfo[] EmenyInfos = [];
    public NodeController? failNode, successNode, openFeatureNode;
    public string saveID = SaveKey;
    public SaveObject<List<int>>? saveObject;

    private bool _started;
    private bool _positionsSaved;
    private readonly List<Collider2D> _underSight = new();

    /// <summary>Begins the encounter; bound in the scene. Runs once per scene.</summary>
    public void StartAim()
    {
        if (_started) return;
        _started = true;
        saveID = SaveKey;
        CheckAuthoring();
        saveObject = new SaveObject<List<int>>(saveID, new List<int>(), false, 0);
        var saved = ReadKills(saveObject.value);
        if (saved.Count < EmenyInfos.Length)
        {
            foreach (var k in saved) EmenyInfos[k]?.EmenyDie();
            MessageBus.Receive<ShootMessage>().Subscribe(this, static (m, c) => c.OnShoot(m)).AddTo(this);
            openFeatureNode?.CheckCompletion();
            return;
        }
        SightInScene?.SetActive(false);
        foreach (var e in EmenyInfos) e?.EmenyDie();
    }

    private void CheckAuthoring()
    {
        var faults = new PuzzleFaults(this);
        faults.Required(nameof(SightInScene), SightInScene);
        for (var i = 0; i < EmenyInfos.Length; i++)
        {
            var e = EmenyInfos[i];
            var at = $"{nameof(EmenyInfos)}[{i}]";
            if (e == null) { faults.Add($"{at} is empty"); continue; }
            if (e.EmenyIndex != i)
            {
                // Kills are read back as positions: save this enemy's position, so a rebuild kills the same enemy.
                faults.Add($"{at}.{nameof(EmenyInfo.EmenyIndex)} is {e.EmenyIndex}, not its position {i}; its kill is saved as {i}");
                _positionsSaved = true;
            }
            faults.Required($"{at}.{nameof(EmenyInfo.headBox)}", e.headBox);
            faults.Required($"{at}.{nameof(EmenyInfo.dieState)}", e.dieState);
        }
        faults.Report();
    }

    // A list this encounter cannot replay (repeats, numbers past the enemies) is named by its key and left stored.
    private List<int> ReadKills(List<int>? stored)
    {
        stored ??= new List<int>();
        var seen = new HashSet<int>();
        foreach (var k in stored)
        {
            if (k >= 0 && k < EmenyInfos.Length && seen.Add(k)) continue;
            PuzzleFaults.BadSave(this, saveID, "[" + string.Join(", ", stored) + "]",
                $"distinct enemy numbers 0 to {EmenyInfos.Length - 1}");
            // The first kill writes a fresh list; until then the stored one stays as it was.
            saveObject!.value = new List<int>();
            return saveObject.value;
        }
        return stored;
    }

    private void OnShoot(ShootMessage m)
    {
        if (!m.isShoot) SightInScene?.SetActive(true);
        else Shoot();
    }

    public void Shoot()
    {
        if (saveObject == null) return;
        var at = SightInScene?.Transform.Position ?? Vector3.Zero;
        SightInScene?.SetActive(false);
        MessageBus.Publish(new ReloadMessage());
        Physics2D.OverlapPointAll(new Vector2(at.X, at.Y), _underSight);
        for (var i = 0; i < EmenyInfos.Length; i++)
        {
            var e = EmenyInfos[i];
            if (e == null || e.isDie || e.headBox == null || !_underSight.Contains(e.headBox)) continue;
            Hit(e, i);
            _underSight.Clear();
            return;
        }
        _underSight.Clear();
        Miss();
    }

    private void Hit(EmenyInfo e, int position)
    {
        e.EmenyDie();
        saveObject!.value.Add(_positionsSaved ? position : e.EmenyIndex);
        if (Array.TrueForAll(EmenyInfos, x => x == null || x.isDie))
        {
            LevelSubRootScript.Instance?.CloseCurrentFeature();
            saveObject.Save(true);
            successNode?.CheckCompletion();
            return;
        }
        saveObject.Save(true);
    }

    private void Miss()
    {
        if (Array.Exists(EmenyInfos, x => x is { isWarning: true }))
        {
            foreach (var e in EmenyInfos)
                if (e is { isWarning: true }) e.EmenyError();
            failNode?.CheckCompletion();
            return;
        }
        foreach (var e in EmenyInfos)
            if (e != null && !(e.dieState is { ActiveSelf: true })) e.EmenyWarning();
    }

    protected override void OnDestroyed()
    {
        foreach (var e in EmenyInfos) e?.Running?.KillAll();
    }
}
