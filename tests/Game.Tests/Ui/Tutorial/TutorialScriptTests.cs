/*
 * Builds a small scene in a GameHost and drives the tutorial guide by calling its operations
 * directly, then reads back the step, the pointer node, the mask and the enabled flags. The test
 * framework makes a new instance of the class for each test, so scene, guide and message count
 * start fresh, and Dispose ends the host. The constructor's closing Step lets the guide initialise
 * and hide itself; a test then calls checkTutorial to begin at step 0 and moves on through the
 * steps' or the guide's own calls. Step settings must be in place before their step is reached.
 */
using System.Numerics;
using Roomlight.Game.Tests.Foundation;

namespace Roomlight.Game.Tests.Ui.Tutorial;

/// <summary>
/// The step guide on a canvas of three step buttons, each with its image, and the shipped pointer node; its
/// operations are called as content binds them.
/// </summary>
public sealed class TutorialScriptTests : IDisposable
{
    /// <summary>
    /// Set by a field initialiser, so the host exists before the constructor body creates its first
    /// scene object.
    /// </summary>
    private readonly GameHost _host = new();
    private readonly SceneObject _canvas;
    private readonly SceneObject _guideObject;
    private readonly TutorialScript _guide;
    private readonly List<TutoralActionSelection> _steps = new();
    private readonly SceneObject _mask;
    private readonly Button _extraButton;
    private readonly Image _extraImage;
    /// <summary>
    /// Counts the TutorialCheckMes messages. The subscription is made before the first Step, so one
    /// sent while the guide initialises would be counted too.
    /// </summary>
    private int _checks;

    public TutorialScriptTests()
    {
        _canvas = SceneObject.CreateUi("Canvas");
        _canvas.Add<Canvas>();
        SceneObject.Create("SecondRoot");
        _guideObject = SceneObject.CreateUi("Guide", _canvas);
        for (var i = 0; i < 3; i++)
        {
            var o = SceneObject.CreateUi("Step" + i, _guideObject);
            o.Add<Image>();
            o.Add<Button>();
            // The list order is the guide's order: index i is the object named "Step" + i.
            _steps.Add(o.Add<TutoralActionSelection>());
        }
        _mask = SceneObject.CreateUi("RootMask", _guideObject);
        _mask.SetActive(false);
        // Placed beside the guide and not under it, so its button and image can only go off
        // through the guide's hidden lists.
        var extra = SceneObject.CreateUi("Extra", _canvas);
        _extraImage = extra.Add<Image>();
        _extraButton = extra.Add<Button>();
        _guide = _guideObject.Add<TutorialScript>();
        _guide.tutorialNode = ContentKit.Load<Template>(_host, "game/ui/tutorial/GuideNode");
        _guide.tutorialSteps.AddRange(_steps);
        _guide.rootMask = _mask;
        _guide.hiddenBtns = [_extraButton];
        _guide.hiddenImgs = [_extraImage];
        MessageBus.Receive<TutorialCheckMes>().Subscribe(_ => _checks++);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// True only with both the button and the image on. Its negation is weaker, since one of them
    /// off is enough, so the check at the end of the guide tests the two flags with an "or"
    /// instead.
    /// </summary>
    private bool Lit(int i) => _steps[i].Get<Button>()!.Enabled && _steps[i].Get<Image>()!.Enabled;

    [Fact]
    public void TheGuideHidesUntilStartedStartsOnceAndMovesItsNodeAlongTheSteps()
    {
        Assert.True(_guide.IsInitialized);
        Assert.Same(_guide, TutorialScript.current);
        Assert.False(_guideObject.ActiveSelf);

        _guide.checkTutorial();
        // The second call must change nothing: one message and one node are expected after both.
        _guide.checkTutorial();
        Assert.Equal(1, _checks);
        Assert.Single(_guideObject.FindAllInTree<TutoralNode>(true));
        Assert.True(_guideObject.ActiveSelf);
        var node = _guide.node!;
        // The node is moved under the object of the current step and placed as its first child.
        Assert.Same(_steps[0].Owner, node.Owner.Parent);
        Assert.Equal(0, node.Owner.SiblingIndex);

        _steps[0].Finshed();
        Assert.Equal(1, _guide.currentStep);
        Assert.Same(_steps[1].Owner, node.Owner.Parent);
        Assert.False(Lit(0));
        Assert.True(Lit(1));
        _steps[1].Finshed();
        _steps[2].Finshed();
        // The fourth step ends the guide: every step, the listed buttons and images off, the guide hidden.
        Assert.False(_guide.isGuide);
        Assert.False(_guideObject.ActiveSelf);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(_steps[i].Get<Button>()!.Enabled || _steps[i].Get<Image>()!.Enabled));
        Assert.False(_extraButton.Enabled || _extraImage.Enabled);

        // Bound calls after the end do nothing.
        _guide.showTips();
        _guide.gameOver();
        _steps[0].Finshed();
        Assert.False(_guideObject.ActiveSelf);
        // The start and the three finishes make four advances. A late call that still counted
        // would push this past 4.
        Assert.Equal(4, _guide.nextIndex);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ABackgroundStepShowsTheMaskAndOnlyItsTapAdvances()
    {
        // Only step 1 is advanced by the background, so a tap during step 0 must leave both the
        // step and the mask as they were.
        _steps[1].clickBgNextStep = true;
        _guide.checkTutorial();
        _guide.bgClick();
        Assert.Equal(0, _guide.currentStep);
        Assert.False(_mask.ActiveSelf);

        // Moves from step 0 to step 1, which brings up the mask; the background tap then goes to
        // step 2 and takes the mask down again.
        _guide.nextLevel();
        Assert.True(_mask.ActiveSelf);
        _guide.bgClick();
        Assert.Equal(2, _guide.currentStep);
        Assert.False(_mask.ActiveSelf);
    }

    [Fact]
    public void PlayingHidesTheGuideAndItsStepsWaitUntilTheGameIsOver()
    {
        _guide.checkTutorial();
        _guide.playGame();
        Assert.True(_guide.isHidden);
        Assert.False(_guideObject.ActiveSelf);
        // While the guide is hidden this does not move the step: it is still 0 here, and 1 only
        // once gameOver has shown the guide again.
        _guide.closeTint();
        Assert.Equal(0, _guide.currentStep);
        _guide.gameOver();
        Assert.True(_guideObject.ActiveSelf);
        Assert.Equal(1, _guide.currentStep);
    }

    [Fact]
    public void TheNodeShowsItsHandAfterBothDelaysWithTheStepsAnimationAndCallbacks()
    {
        // Set before checkTutorial because that call shows step 0 at once: the mask scale is
        // checked below with no frame run in between.
        var step = _steps[0];
        step.mainDelay = 0.5f;
        step.showHandDelay = 0.5f;
        step.isShowHand = true;
        step.handType = TutoralActionSelection.HandType.Scale;
        step.actionScaleX = 4f;
        step.actionScaleY = 2f;
        var called = 0;
        step.beforeActionEvent.Add(() => called++);
        _guide.checkTutorial();
        var node = _guide.node!;
        var hand = node.handAnimator!.Owner;
        Assert.Equal(new Vector3(4f, 2f, 1f), node.maskObj!.Transform.LocalScale);
        Assert.False(hand.ActiveSelf);
        // The two delays follow each other, 0.5 + 0.5 = 1 s. At 0.8 s neither hand nor callback
        // may have come; at 1.2 s both must have. Delays running side by side would already be
        // over at 0.5 s.
        _host.StepSeconds(0.8);
        Assert.False(hand.ActiveSelf);
        Assert.Equal(0, called);
        _host.StepSeconds(0.4);
        Assert.True(hand.ActiveSelf);
        Assert.Equal(1, called);
        _host.Step(2);
        Assert.Equal("Scale", node.handAnimator.CurrentState());
        // Moved on before the next step's delays are over: nothing of the last step shows meanwhile.
        _steps[1].isShowHand = true;
        _steps[1].mainDelay = 1f;
        // The hand goes off within this call, before another frame runs, and returns only after
        // step 1's own delay of 1 s.
        step.Finshed();
        Assert.False(hand.ActiveSelf);
        _host.StepSeconds(1.2);
        Assert.True(hand.ActiveSelf);
        // The callback belongs to step 0, so showing the hand for step 1 must not run it again.
        Assert.Equal(1, called);
    }

    [Fact]
    public void AStepWithoutItsImageIsToldOnceAndOnlyItsButtonSwitched()
    {
        _steps[1].Get<Image>()!.Destroy();
        _guide.tutorialSteps.Add(null);
        _host.Step();
        _guide.checkTutorial();
        // The list now has four entries, 0 to 3, the last of them null. Four advances from step 0
        // are enough to pass the null entry and end the guide.
        for (var i = 0; i < 4; i++) _guide.showTips();
        Assert.False(_guide.isGuide);
        Assert.False(_steps[1].Get<Button>()!.Enabled);
        // Exactly one warning each, although the end of the guide switches all the steps once
        // more.
        Assert.Single(_host.Warnings, w => w.Contains("Step1") && w.Contains("no image"));
        Assert.Single(_host.Warnings, w => w.Contains("guide step 3 is missing"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void FindFirstItemReportsTheObjectNamedZeroSevenAsTapped()
    {
        var main = _canvas.Add<TutorialMain>();
        var seen = new List<EventMessage>();
        MessageBus.Receive<EventMessage>().Subscribe(seen.Add);
        // Called once before the object exists and once after. Both calls send the click under the
        // name "07"; only the sender differs, null first and then the object.
        main.FindFirstItem();
        var item = SceneObject.Create("07");
        main.FindFirstItem();
        Assert.Equal(2, seen.Count);
        Assert.All(seen, e => Assert.Equal((EventMessage.EventType.PointerClick, "07"), (e.type, e.senderName)));
        Assert.Null(seen[0].sender);
        Assert.Same(item, seen[1].sender);
    }
}
