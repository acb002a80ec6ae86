using System.Globalization;
using System.Numerics;

/// <summary>
/// The home level badge: the level and progress that the player's points make, with a count-up of one point a
/// frame when they grow. One count-up runs at a time; a point change while it runs moves its goal, so a level is
/// passed once and the level-up panel opens once, with the energy of the level finally reached.
/// </summary>
public sealed class HomeScene_ExperenceRoot : ComponentInit
{
    /// <summary>Points needed to leave levels 1 to 5; the table's length is the top level, whose own entry is never a threshold.</summary>
    public static ReadOnlySpan<int> ExpStep => [70, 100, 140, 180, 210, 260];

    /// <summary>Energy granted on reaching a level, at index level − 1.</summary>
    public static ReadOnlySpan<int> MaxEnergyStep => [50, 55, 60, 65, 70, 75, 80];

    public static int TopLevel => ExpStep.Length;

    public float progressMinSizeX;
    public float progressMaxSizeX;
    public Image? boardImage;
    public Image? AnimationTarget;
    public UiRect? progressTr;
    public Text? levelText;
    public Text? progressText;
    public string saveKey = "";
    public List<Sprite> boardSpriteList = new();

    public SaveObject<int>? lastExp;
    public int currentLevel = 1;
    public int currentPoint;

    private Action<int>? _onPoints;
    // The running count-up, and the total it is heading for; a change while it runs moves the total.
    private IDisposable? _countUp;
    private int _countTarget;
    private bool _countTargetMoved;

    /// <summary>True while a count-up runs.</summary>
    public bool Counting => _countUp != null;

    public string LockKey => Owner.Id.ToString(CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        if (boardSpriteList.Count < TopLevel || boardSpriteList.Exists(static s => s == null))
            Log.Error($"{Owner.Path} (HomeScene_ExperenceRoot): boardSpriteList: has {boardSpriteList.Count(static s => s != null)} pictures, "
                + $"needs {TopLevel}; the levels without one keep the picture shown before");
        if (string.IsNullOrEmpty(saveKey))
            Log.Error($"{Owner.Path} (HomeScene_ExperenceRoot): saveKey: is empty; the badge saves its total under the empty key");
        lastExp = new SaveObject<int>(saveKey, 0);
        _onPoints = OnPointsChanged;
        StatsManager.OnPointCountChange += _onPoints;
        updateExp(lastExp.value);
        if (Owner.ActiveInTree && lastExp.value < StatsManager.PointCount) StartCountUp(StatsManager.PointCount);
    }

    private void OnPointsChanged(int _)
    {
        if (!IsAlive) return;
        var points = StatsManager.PointCount;
        if (_countUp != null)
        {
            // Lower or higher, the running count-up ends where the points are now.
            _countTarget = points;
            _countTargetMoved = true;
            return;
        }
        if (Owner.ActiveInTree && lastExp != null && lastExp.value < points) StartCountUp(points);
        else updateExp(points);
    }

    private void StartCountUp(int exp)
    {
        _countUp = getUpdateExpObsever(exp).Subscribe(
            static _ => { },
            r => { if (r.IsFailure) Log.Error($"{Owner.Path}: the badge's count-up failed", r.Exception); });
    }

    /// <summary>Level and rest inside it for a point total.</summary>
    public static (int Level, int Inside) LevelOf(int exp)
    {
        var level = 1;
        var rest = exp;
        var steps = ExpStep;
        while (level < steps.Length && rest >= steps[level - 1])
        {
            rest -= steps[level - 1];
            level++;
        }
        return (level, rest);
    }

    /// <summary>Shows the level, texts, bar and badge for a point total at once.</summary>
    public void updateExp(int exp)
    {
        var (level, rest) = LevelOf(exp);
        currentLevel = level;
        currentPoint = rest;
        if (level < TopLevel) ShowProgress(level, rest);
        else ShowTop(exp);
        ShowBoard(boardImage, level);
    }

    /// <summary>
    /// The count-up from what is shown to <paramref name="exp"/>, one point a frame, ending with the level-up panel
    /// when a level was passed, else with the save of the total; cut off when the badge goes.
    /// </summary>
    public Observable<Unit> getUpdateExpObsever(int exp) => Observable.Create<Unit, (HomeScene_ExperenceRoot Self, int Exp)>((this, exp), static (observer, w) =>
    {
        var self = w.Self;
        var key = self.LockKey;
        GameSetting.AddEventLock(key);
        self._countTarget = w.Exp;
        self._countTargetMoved = false;
        var passed = 0;
        var flashing = 0;
        var finished = false;
        IDisposable? frames = null;

        void Finish()
        {
            if (finished) return;
            finished = true;
            frames?.Dispose();
            GameSetting.RemoveEventLock(key);
            self._countUp = null;
            var total = self._countTarget;
            if (passed > 0)
            {
                var energy = EnergyFor(self.currentLevel);
                var saved = self.lastExp;
                MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.HomeScene_LevelupPanel)
                {
                    passingInt = energy,
                    callbackAction = () => saved?.SetValue(total, true),
                });
            }
            else self.lastExp?.SetValue(total, true);
        }

        void Frame()
        {
            if (!self.IsAlive) { Finish(); observer.OnCompleted(); return; }
            if (self._countTargetMoved)
            {
                self._countTargetMoved = false;
                // A total below what is shown is shown at once; the count goes on from there.
                if (self._countTarget < self.Shown) self.updateExp(self._countTarget);
            }
            var (level, rest) = LevelOf(self._countTarget);
            if (self.currentLevel < level)
            {
                if (self.currentPoint < ExpStep[self.currentLevel - 1])
                {
                    self.currentPoint++;
                    self.ShowProgress(self.currentLevel, self.currentPoint);
                    return;
                }
                self.LevelUp();
                passed++;
                flashing++;
                self.Flash(() => flashing--);
                return;
            }
            if (self.currentPoint < rest)
            {
                self.currentPoint++;
                if (self.currentLevel < TopLevel) self.ShowProgress(self.currentLevel, self.currentPoint);
                else self.ShowTop(StatsManager.PointCount);
                return;
            }
            Finish();
            observer.OnNext(Unit.Default);
            observer.OnCompleted();
        }

        frames = Observable.EveryUpdate().Subscribe(_ => Frame());
        return Disposable.Create(Finish);
    });

    /// <summary>The point total the badge shows now.</summary>
    public int Shown
    {
        get
        {
            var total = currentPoint;
            var steps = ExpStep;
            for (var l = 1; l < currentLevel && l < steps.Length; l++) total += steps[l - 1];
            return total;
        }
    }

    public static int EnergyFor(int level)
    {
        var table = MaxEnergyStep;
        return table[Math.Clamp(level - 1, 0, table.Length - 1)];
    }

    private void LevelUp()
    {
        currentLevel++;
        currentPoint = 0;
        ShowBoard(boardImage, currentLevel);
        if (currentLevel < TopLevel) ShowProgress(currentLevel, 0);
        else ShowTop(StatsManager.PointCount);
        ShowBoard(AnimationTarget, currentLevel);
    }

    private void Flash(Action done)
    {
        if (AnimationTarget is not { IsAlive: true } target)
        {
            done();
            return;
        }
        var o = target.Owner;
        o.SetActive(true);
        target.Color = target.Color with { A = 1f };
        o.Transform.LocalScale = Vector3.One;
        Tweens.Kill(o);
        Tweens.Sequence()
            .Join(Tweens.Fade(target, 0f, 0.5f))
            .Join(Tweens.Scale(o.Transform, 1.6f, 0.5f))
            .OnComplete(() => { if (o.IsAlive) o.SetActive(false); done(); });
    }

    private void ShowProgress(int level, int rest)
    {
        var step = ExpStep[level - 1];
        if (levelText != null) levelText.Value = string.Format(CultureInfo.InvariantCulture, "LV{0}", level);
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", rest, step);
        if (progressTr == null) return;
        progressTr.Owner.SetActive(true);
        var width = progressMinSizeX + (float)rest / step * (progressMaxSizeX - progressMinSizeX);
        progressTr.SizeDelta = progressTr.SizeDelta with { X = width };
    }

    private void ShowTop(int total)
    {
        if (levelText != null) levelText.Value = "Max";
        if (progressText != null) progressText.Value = total.ToString(CultureInfo.InvariantCulture);
        progressTr?.Owner.SetActive(false);
    }

    private void ShowBoard(Image? image, int level)
    {
        if (image == null) return;
        var i = level - 1;
        if (i < 0 || i >= boardSpriteList.Count || boardSpriteList[i] == null) return;
        image.Sprite = boardSpriteList[i];
        image.SetNativeSize();
    }

    protected override void OnDestroyed()
    {
        if (_onPoints != null) StatsManager.OnPointCountChange -= _onPoints;
        _onPoints = null;
        // Cut off: the lock goes and the total is saved or its panel asked for, as at a normal end.
        _countUp?.Dispose();
        _countUp = null;
    }
}
