using System.Numerics;
using R3;

/// <summary>
/// A guide driven wholly by its scene: an ordered list of steps, each a component on a control of the interface,
/// and one pointer node (a hand, a mask, a text frame) moved from step to step. Nothing in the code starts or
/// advances it; its operations are bound in content, and each bound call moves it on by one step. Nothing is
/// saved: each new instance starts over.
/// </summary>
public sealed class TutorialScript : ComponentInit
{
    public enum TutorialType { Main = 0 }

    public sealed class State
    {
        /// <summary>The guide initialised last.</summary>
        public TutorialScript? Current;
    }

    public static TutorialScript? current => GameSession.Of<State>().Current;

    public TutorialType type;
    public Template? tutorialNode;
    public List<TutoralActionSelection?> tutorialSteps = new();
    public TutoralNode? node;
    public int nextIndex;
    public bool isHidden;
    /// <summary>The guide is active; its value as authored says whether it shows before it is started.</summary>
    public bool isGuide;
    /// <summary>The guide has been started.</summary>
    public bool isCheck;
    public SceneObject? rootMask;
    public TweenComponent? maskAni;
    public Image?[] hiddenImgs = [];
    public Button?[] hiddenBtns = [];

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public int currentStep { get; private set; }

    public TutoralActionSelection? currentSelection =>
        currentStep >= 0 && currentStep < tutorialSteps.Count ? tutorialSteps[currentStep] : null;

    public override void Initialize()
    {
        Log.Info("TutorialScript.Init1");
        Owner.SetActive(isGuide);
        GameSession.Of<State>().Current = this;
    }

    protected override void OnDestroyed()
    {
        var s = GameSession.Of<State>();
        if (ReferenceEquals(s.Current, this)) s.Current = null;
    }

    /// <summary>Starts the guide; a second call does nothing.</summary>
    public void checkTutorial()
    {
        if (isCheck) return;
        isCheck = true;
        Log.Info("TutorialScript.checkTutorial1");
        Log.Info("TutorialScript.checkTutorial2");
        isHidden = false;
        isGuide = true;
        if (tutorialNode != null)
        {
            var o = TemplateAssetTag.InstantiateAndCheck(tutorialNode, Transform);
            node = o.Get<TutoralNode>();
            if (node == null) Log.Warn($"{Owner.Path}: the guide's node template \"{tutorialNode.Name}\" has no TutoralNode; steps show no hand");
            o.SiblingIndex = 0;
        }
        else Log.Warn($"{Owner.Path}: TutorialScript has no node template; steps show no hand");
        Owner.SetActive(true);
        DoStep();
        MessageBus.Publish(new TutorialCheckMes());
    }

    internal void DoStep()
    {
        if (isHidden || !isGuide) return;
        if (nextIndex >= 1)
        {
            Log.Info("TutorialScript.DoStep1.nextIndex=" + nextIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SwitchStep(nextIndex - 1, false);
        }
        currentStep = nextIndex;
        nextIndex++;
        if (currentStep >= tutorialSteps.Count)
        {
            isGuide = false;
            Log.Info("TutorialScript.DoStep2");
            Owner.SetActive(false);
            hiddenTutorial();
            return;
        }
        Log.Info("TutorialScript.DoStep3");
        Log.Info("TutorialScript.DoStep1.currentStep=" + currentStep.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SwitchStep(currentStep, true);
        var step = currentSelection;
        if (rootMask != null)
        {
            var on = step is { clickBgNextStep: true };
            rootMask.SetActive(on);
            if (on) maskAni?.Restart();
        }
        if (step == null || node == null || !node.IsAlive) return;
        node.Owner.SetParent(step.Owner, false);
        node.Owner.SiblingIndex = 0;
        node.Show(step.actionScaleX, step.actionScaleY);
    }

    /// <summary>Switches a step's button and image; what a step lacks is told once and skipped.</summary>
    private void SwitchStep(int index, bool on)
    {
        if (index < 0 || index >= tutorialSteps.Count) return;
        var step = tutorialSteps[index];
        if (step == null || !step.IsAlive)
        {
            WarnOnce("step" + index, $"{Owner.Path}: guide step {index} is missing; it is skipped");
            return;
        }
        var button = step.Get<Button>();
        var image = step.Get<Image>();
        if (button == null || image == null)
            WarnOnce("parts" + index, $"{step.Owner.Path}: guide step {index} has no {(button == null ? "button" : "image")}; only what it has is switched");
        if (button != null) button.Enabled = on;
        if (image != null) image.Enabled = on;
    }

    public void hiddenTutorial()
    {
        for (var i = 0; i < tutorialSteps.Count; i++) SwitchStep(i, false);
        foreach (var b in hiddenBtns) if (b is { IsAlive: true }) b.Enabled = false;
        foreach (var img in hiddenImgs) if (img is { IsAlive: true }) img.Enabled = false;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warn(message);
    }

    // ---- bound in content ----

    public void bgClick()
    {
        Log.Info("TutorialScript.bgClick");
        if (currentSelection is { clickBgNextStep: true }) DoStep();
    }

    public void showTips() { if (isGuide) DoStep(); }
    public void nextLevel() { if (isGuide) DoStep(); }
    public void closeTint() { if (isGuide) DoStep(); }

    public void playGame()
    {
        if (!isGuide) return;
        isHidden = true;
        Owner.SetActive(false);
    }

    public void gameOver()
    {
        if (!isGuide) return;
        isHidden = false;
        Owner.SetActive(true);
        DoStep();
    }

    public void gotoGuideLevel() { }
}

/// <summary>One step of a <see cref="TutorialScript"/>: a component on the step's control, with how its pointer shows.</summary>
public sealed class TutoralActionSelection : Component
{
    public enum HandType { Click = 0, Scale = 1 }

    public float mainDelay;
    public float showHandDelay;
    public float showMsgDelay;
    public bool isShowHand;
    public bool isShowMask;
    public bool isShowString;
    public bool isShowLeft;
    public bool isShowDown;
    public HandType handType;
    /// <summary>A note for whoever authors the step.</summary>
    public string hintMsg = "";
    public CallbackList beforeActionEvent = new();
    public float actionScaleX = 25f;
    public float actionScaleY = 25f;
    public bool clickBgNextStep;

    protected override void OnCreated()
    {
        if (beforeActionEvent.Origin.Length == 0) beforeActionEvent.Origin = $"{Owner.Path}: TutoralActionSelection beforeActionEvent";
    }

    /// <summary>Moves the current guide on by one step.</summary>
    public void Finshed() => TutorialScript.current?.DoStep();

    public void FinshedEnterLevelSelection() { }

    public void gotoGuideLevel() => Log.Info("TutoralActionSelection.gotoGuideLevel");
}

/// <summary>The guide's pointer: a hand, a mask and a text frame, shown by the step it stands under.</summary>
public sealed class TutoralNode : Component
{
    public AnimStateMachine? handAnimator;
    public SceneObject? imgText;
    public Transform? textRoot;
    public SceneObject? maskObj;
    public TweenComponent? maskAnim;
    public TweenComponent? imgTextAnim;
    public Text? tipText;

    private readonly List<IDisposable> _timers = new();

    protected override void OnCreated() => HideParts();

    protected override void OnDestroyed() => StopTimers();

    private SceneObject? Hand => handAnimator?.Owner;

    private void HideParts()
    {
        Hand?.SetActive(false);
        imgText?.SetActive(false);
    }

    private void StopTimers()
    {
        foreach (var t in _timers) t.Dispose();
        _timers.Clear();
    }

    public void Show(float sx, float sy)
    {
        Log.Info("TutoralNode.show.sx = " + sx.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (maskObj != null) maskObj.Transform.LocalScale = new Vector3(sx, sy, 1f);
        var step = Owner.Parent?.Get<TutoralActionSelection>();
        if (step == null) return;
        StopTimers();
        HideParts();
        maskAnim?.Rewind();
        After(step.mainDelay, () =>
        {
            if (step.isShowHand)
                After(step.showHandDelay, () =>
                {
                    Hand?.SetActive(true);
                    handAnimator?.SetTrigger(step.handType.ToString());
                    step.beforeActionEvent.Invoke();
                });
            if (step.isShowMask) maskAnim?.Restart();
            if (step.isShowString)
                After(step.showMsgDelay, () =>
                {
                    if (textRoot != null)
                    {
                        var s = textRoot.LocalScale;
                        textRoot.LocalScale = new Vector3(step.isShowLeft ? -1f : 1f, step.isShowDown ? -1f : 1f, s.Z);
                    }
                    if (tipText != null)
                    {
                        var s = tipText.Transform.LocalScale;
                        tipText.Transform.LocalScale = new Vector3(step.isShowLeft ? 1f : -1f, step.isShowDown ? 1f : -1f, s.Z);
                    }
                    imgText?.SetActive(true);
                    imgTextAnim?.Restart();
                });
        });
    }

    private void After(float seconds, Action then)
    {
        if (seconds <= 0f)
        {
            then();
            return;
        }
        _timers.Add(Observable.Timer(TimeSpan.FromSeconds(seconds)).Subscribe(then, static (_, a) => a()));
    }
}

/// <summary>Published when a guide starts; nothing listens for it.</summary>
public sealed class TutorialCheckMes;

/// <summary>Hooks for guide bindings; none but <see cref="FindFirstItem"/> does anything.</summary>
public sealed class TutorialMain : Component
{
    /// <summary>Reports the object named "07" as tapped, as if the player had tapped it.</summary>
    public void FindFirstItem()
    {
        var o = Stage.FindActive("07");
        MessageBus.Publish(new EventMessage(EventMessage.EventType.PointerClick, "07", o));
    }
}
