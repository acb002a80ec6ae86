using System.Numerics;

/// <summary>
/// Shown when a wrong choice ends the walk: why, with the failure's picture, and two ways on: from the start, or
/// from the point of the failure after a video. The buttons grow in once the panel is up.
/// </summary>
public class SLGameFailedPanelScript : CommonPanelScript
{
    private const float ButtonDelaySeconds = 0.5f;
    private const float ButtonSeconds = 0.4f;

    public Text? texFailMsg;
    public Transform? transAnimRoot;
    public SceneObject? objTitle;
    public Button? btnBack;
    public Button? btnContinue;

    private Tween? _backIn, _continueIn;

    public override void Initialize()
    {
        base.Initialize();
        btnBack?.Clicks.Subscribe(static _ => SLGameManager.RestartLevel(true, true)).AddTo(this);
        btnContinue?.Clicks.Subscribe(static _ => SLGameManager.RestartLevel(true, false)).AddTo(this);
    }

    /// <param name="data"><c>passingObject</c>: the <see cref="LevelFailureData"/> of the wrong choice.</param>
    public override void preparePanel(PanelMessage data)
    {
        if (data.passingObject is LevelFailureData failure)
        {
            if (texFailMsg != null) texFailMsg.Value = MyHelperMethods.GetMlsString(failure.descriptionMlsId);
            if (objTitle != null && objTitle.IsAlive) objTitle.Destroy();
            objTitle = failure.AnimTemplate == null ? null : TemplateAssetTag.InstantiateAndCheck(failure.AnimTemplate, transAnimRoot);
        }
        _backIn?.Kill();
        _continueIn?.Kill();
        _backIn = GrowIn(btnBack);
        _continueIn = GrowIn(btnContinue);
    }

    private static Tween? GrowIn(Button? button)
    {
        if (button == null) return null;
        button.Owner.Transform.LocalScale = Vector3.Zero;
        return Tweens.Scale(button.Owner.Transform, 1f, ButtonSeconds).Delay(ButtonDelaySeconds);
    }

    protected override void OnDestroyed()
    {
        _backIn?.Kill();
        _continueIn?.Kill();
        base.OnDestroyed();
    }
}

/// <summary>
/// Shown when a story level is finished. A first finish offers the reward, doubled by a video at once or single a
/// while later; once it is paid (or on a repeat finish) the way on: the next level, or home.
/// </summary>
public class SLGameFinishedPanelScript : CommonPanelScript
{
    private const int FinishSound = 6;
    private const float ScaleSeconds = 0.4f;
    private const float SingleDelaySeconds = 4f;
    private const float NextDelaySeconds = 3f;

    public Button? btnBack;
    public Button? btnBack2;
    public Button? btnSingleGet;
    public Button? btnDoubleGet;
    public Button? btnNext;
    public SceneObject? rTransfirstFinishBtnRoot;
    public SceneObject? rTransRepeatFinishBtnRoot;
    public SceneObject? particleRoot;
    public Image? pointIcon;

    private readonly List<Tween> _tweens = new();

    public override void Initialize()
    {
        base.Initialize();
        btnBack?.Clicks.Subscribe(static _ => SLGameManager.ExitLevel()).AddTo(this);
        btnBack2?.Clicks.Subscribe(static _ => SLGameManager.ExitLevel()).AddTo(this);
        btnSingleGet?.Clicks.Subscribe(this, static (_, p) => p.TakeReward(false)).AddTo(this);
        btnDoubleGet?.Clicks.Subscribe(this, static (_, p) => p.TakeReward(true)).AddTo(this);
        btnNext?.Clicks.Subscribe(static _ => GoNext()).AddTo(this);
    }

    /// <param name="data"><c>passingBool</c>: the level's first-finish reward is still to be taken.</param>
    public override void preparePanel(PanelMessage data)
    {
        KillTweens();
        btnSingleGet?.Owner.SetActive(true);
        btnDoubleGet?.Owner.SetActive(true);
        btnNext?.Owner.SetActive(false);
        btnBack2?.Owner.SetActive(false);
        ShowGroups(data.passingBool);
        if (particleRoot != null)
        {
            particleRoot.SetActive(true);
            SoundManager.PlayerEffectSound(FinishSound, false);
        }
    }

    private void ShowGroups(bool firstFinish)
    {
        rTransfirstFinishBtnRoot?.SetActive(firstFinish);
        rTransRepeatFinishBtnRoot?.SetActive(!firstFinish);
        if (!firstFinish) return;
        ScaleIn(btnDoubleGet, 0f);
        ScaleIn(btnSingleGet, SingleDelaySeconds);
    }

    private void ScaleIn(Button? button, float delay)
    {
        if (button == null) return;
        button.Interactable = false;
        button.Owner.Transform.LocalScale = Vector3.Zero;
        var tween = Tweens.Scale(button.Owner.Transform, 1f, ScaleSeconds).Delay(delay).OnComplete(() => button.Interactable = true);
        _tweens.Add(tween);
    }

    private void TakeReward(bool isDouble)
    {
        SLGameManager.LevelFinishedReward(isDouble, ShowNextBtn);
    }

    private void ShowNextBtn()
    {
        if (!IsAlive) return;
        if (SLGameManager.currentSLTitleInfo?.next != null)
        {
            btnSingleGet?.Owner.SetActive(false);
            btnDoubleGet?.Owner.SetActive(false);
            btnNext?.Owner.SetActive(true);
            btnBack2?.Owner.SetActive(true);
            ScaleIn(btnNext, NextDelaySeconds);
            ScaleIn(btnBack2, NextDelaySeconds);
            return;
        }
        rTransfirstFinishBtnRoot?.SetActive(false);
        rTransRepeatFinishBtnRoot?.SetActive(true);
    }

    private static void GoNext()
    {
        var next = SLGameManager.currentSLTitleInfo?.next;
        if (next == null) return;
        AdvertismentManager.ShowFV("LevelComplete");
        SLGameManager.EnterLevel(next);
    }

    private void KillTweens()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    protected override void OnDestroyed()
    {
        KillTweens();
        base.OnDestroyed();
    }
}
