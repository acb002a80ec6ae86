/*
 * Turns bus messages into tutorial steps shown one at a time. OnCreated picks the steps a message
 * may start; OnBus puts matching ones in tutorialQueue and ends the current step on its finish
 * message. OnUpdate then either takes the next step from the queue (Idle) or advances the current
 * one (Current) through fade, delay, target, hole, gesture and text, and opens input last. EndStep
 * removes the step's objects, records progress and may queue a follow-up, while the cover stays up
 * a few frames more. Pointer events on the cover climb to the manager, which passes them to
 * objects the step allows.
 */
using System.Numerics;
using R3;

/// <summary>
/// The one tutorial overlay of the run: authored steps queued by bus events and shown one at a time over a
/// full-screen background that swallows input, with a hole over the step's target, a gesture and a text. Only the
/// objects a step names get the pointer events that hit the background. Passed steps are saved so they never show again.
/// </summary>
public partial class TutorialManager : Component, IClickHandler, IPressHandler, IReleaseHandler,
    IDragPrepareHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public const string TemplateKey = "game/ui/tutorial/TutorialManager";
    public const string BackgroundName = "TutorialBackground";
    public const string CircleName = "TutorialCircleMask";
    public const int BackgroundOrder = 10000;
    /// <summary>
    /// Real seconds a current step may go without a target before it gives up: longer than a walk between rooms
    /// or a scene's load, so only a target that will never come ends it, and the game is never locked behind it.
    /// </summary>
    public const float MissingTargetSeconds = 10f;
    /// <summary>
    /// Frames the cover stays up after a step ends: one that ends in frame 100 keeps input blocked
    /// until frame 105, so a step starting in between follows without a gap.
    /// </summary>
    private const int ColliderSettleFrames = 5;
    /// <summary>
    /// Alpha per second: the default background alpha of 0.6 is reached, or faded away, in 0.3 s.
    /// </summary>
    private const float FadePerSecond = 2f;

    public sealed class TutorialData
    {
        public string ID = "";
        public int systemTag;
        /// <summary>
        /// A passed serial step is not saved by itself; its id waits in
        /// passedInSerialTutorialIDList until a step without this flag passes. With A and B serial
        /// and C not, quitting after B leaves none of them saved, while passing C saves all three.
        /// </summary>
        public bool isInSerial;
        public bool followAfterTutorial;
        public string followedTutorialId = "";
        public EventMessage showTriggerMessage;
        public bool finishByClickingAnywhere;
        /// <summary>
        /// Ignored when finishByClickingAnywhere is set; OnBus then leaves the ending to
        /// OnPointerClick.
        /// </summary>
        public EventMessage finishTriggerMessage;
        /// <summary>
        /// Name of the active object the step points at. Blank means no target: the point is the
        /// world origin, so the offsets act as world positions and the update flags move nothing.
        /// </summary>
        public string posGoName = "";
        public float showingDelay;
        public bool overrideBackgroundAlpha;
        public float backgroundAlpha;
        public bool showCircle;
        public bool updateCirclePos;
        /// <summary>
        /// The hole's final scale. Neither axis may be zero, because Current divides by it while
        /// the hole shrinks.
        /// </summary>
        public Vector2 circleScale = Vector2.One;
        public Vector2 circleOffset;
        public bool showGesture;
        public bool updateGesturePos;
        public int gestureTemplateIndex;
        public Vector2 gestureOffset;
        public Vector3 gestureRotation;
        public bool showText;
        public bool updateTextPos;
        public int textIndex;
        public Vector2 textOffset;
        public bool allowClick;
        /// <summary>
        /// A name matches the object under the pointer or any ancestor of it, so naming a button
        /// also admits the icon inside it.
        /// </summary>
        public List<string> allowClickObjectsNameList = new();
        public bool allowDrag;
        public List<string> allowDragObjectsNameList = new();

        /// <summary>
        /// Reads the lowest bit alone: tags 1 and 3 are taken, 0 and 2 are passed over.
        /// </summary>
        internal bool Owned => (systemTag & 1) != 0;
        public override string ToString() => $"tutorial step \"{ID}\"";
    }

    public sealed class State
    {
        /// <summary>Whether a step holds the background up; kept by the newest manager.</summary>
        public bool Showing;
        /// <summary>
        /// Stays set after the manager is destroyed, so a reader has to test IsAlive as
        /// CreateForRun does.
        /// </summary>
        public TutorialManager? Instance;
    }

    /// <summary>True while a manager's background collider is up: from a step's first frame to 5 frames after the last.</summary>
    public static bool TutorialShowing => GameSession.Of<State>().Showing;

    /// <summary>The newest manager; never cleared while it lives.</summary>
    public static TutorialManager? instance => GameSession.Of<State>().Instance;

    public SceneObject? canvasRoot;
    public Sprite? backgroundSprite;
    public Color backgroundColor = new(0f, 0f, 0f, 0.6f);
    public Sprite? circleSprite;
    /// <summary>
    /// The background with a hole in it, laid with its hole over the hole's place while a hole shows; the view is
    /// dimmed around the hole without compositing a mask. Its hole is <see cref="spotHoleSize"/> world units
    /// across where <see cref="circleSprite"/> at scale 1 is one unit.
    /// </summary>
    public Sprite? spotSprite;
    public float spotHoleSize = 0.32f;
    public Template? UiTextTemplate;
    public List<Template?> gestureTemplates = new();
    public List<TutorialData> tutorialData = new();

    public readonly Queue<TutorialData> tutorialQueue = new();
    public TutorialData? currentTutorial;
    public SpriteView? backgroundSR;
    /// <summary>
    /// The background's hit area: a full-screen graphic on the background's layer and order. A world collider
    /// would rank below every canvas, and would stand in front of the object a dragged item is dropped on.
    /// </summary>
    public TutorialCover? backgroundCollider;
    public SceneObject? circleGo, gestureGo, textGo;
    /// <summary>
    /// World point the step's offsets are added to; null until the target is first found. Without
    /// an update flag it then stays fixed for the whole step, even if the target moves or goes
    /// away.
    /// </summary>
    public Vector2? currentOriginPos;
    public readonly List<string> passedInSerialTutorialIDList = new();
    public readonly Subject<Unit> onClick = new();
    public SceneObject? posTarget;
    /// <summary>
    /// Set at the end of Current, once the delay is over, the target is found and the hole has its
    /// size; cleared by EndStep. Until it is set, clicks, presses and drag starts stop at the
    /// background.
    /// </summary>
    public bool startReceiveMouseEvent;
    public bool waiting;

    /// <summary>
    /// Steps a bus message can start, chosen once in OnCreated. A step stays listed after it is
    /// passed, which is why OnBus asks IsPassed again.
    /// </summary>
    private readonly List<TutorialData> _triggered = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private float _delayLeft;
    /// <summary>
    /// Frame in which OnUpdate decides whether the cover comes down; -1 while no decision is
    /// pending.
    /// </summary>
    private long _settleAtFrame = -1;
    private float _noTargetSeconds;
    private SceneObject? _dragTarget;

    /// <summary>Makes the run's manager from its template; a second call keeps the first.</summary>
    public static void CreateForRun()
    {
        if (instance is { IsAlive: true }) return;
        Assets.Load<Template>(TemplateKey, t =>
        {
            // The template arrives through a callback, so another manager may have come to life
            // since the first check.
            if (instance is { IsAlive: true }) return;
            var o = Templates.Instantiate(t, null);
            o.Name = t.Name;
        });
    }

    protected override void OnCreated()
    {
        GameSession.Of<State>().Instance = this;
        CheckAuthoring();
        foreach (var step in tutorialData)
        {
            // Follow-ups are left out because EndStep queues them when their predecessor passes;
            // their own trigger message is not consulted.
            if (step == null || !step.Owned || step.followAfterTutorial || IsPassed(step) || _triggered.Contains(step)) continue;
            if (IsShadowed(step)) continue;
            _triggered.Add(step);
        }
        MessageBus.Receive<EventMessage>().Subscribe(this, static (m, self) => self.OnBus(m)).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        onClick.Dispose();
        var s = GameSession.Of<State>();
        // An older manager destroyed after a newer one has taken over must not clear the flag the
        // newer one keeps.
        if (ReferenceEquals(s.Instance, this)) s.Showing = false;
    }

    /// <summary>Ids given twice (the first wins) and follow-ups of no step, told once at start.</summary>
    private void CheckAuthoring()
    {
        // All ids are gathered before the second loop, so a follow-up may be listed ahead of the
        // step it follows. Both loops only log; IsShadowed is what keeps a repeated id out of
        // _triggered.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var step in tutorialData)
        {
            if (step == null) continue;
            if (!seen.Add(step.ID)) Log.Error($"{Owner.Path}: {step} is given twice; the first one stands");
        }
        foreach (var step in tutorialData)
        {
            if (step == null || !step.followAfterTutorial) continue;
            if (!seen.Contains(step.followedTutorialId))
                Log.Error($"{Owner.Path}: {step} follows \"{step.followedTutorialId}\", which is no step; it never shows");
        }
    }

    /// <summary>
    /// True when an earlier entry of the list has the same id. The search stops at the step itself,
    /// so of two equal ids the first is not shadowed and the second is.
    /// </summary>
    private bool IsShadowed(TutorialData step)
    {
        foreach (var other in tutorialData)
        {
            if (ReferenceEquals(other, step)) return false;
            if (other != null && other.ID == step.ID) return true;
        }
        return false;
    }

    /// <summary>
    /// Progress is saved under the bare ID, so renaming a step's ID shows it again to players who
    /// have already passed it.
    /// </summary>
    private static bool IsPassed(TutorialData step) => SaveHandler.GetSystemData(step.ID, false);

    /// <summary>
    /// One message can both queue steps and finish the current one. Queuing comes first, so steps
    /// started by that message stand ahead of the follow-up that EndStep adds.
    /// </summary>
    private void OnBus(EventMessage m)
    {
        for (var i = 0; i < _triggered.Count; i++)
        {
            var step = _triggered[i];
            if (step.showTriggerMessage.CheckMatch(m) && !IsPassed(step)) tutorialQueue.Enqueue(step);
        }
        var cur = currentTutorial;
        if (cur != null && !cur.finishByClickingAnywhere && cur.finishTriggerMessage.CheckMatch(m)) EndStep(cur, true);
    }

    protected override void OnUpdate()
    {
        // Must run before Current. If step A ends in frame 100 and B, the last in the queue,
        // starts in 101, this turns the cover off in frame 105 and Current turns it on again
        // within the same update. With steps still queued it stays up.
        if (_settleAtFrame >= 0 && Time.FrameCount >= _settleAtFrame)
        {
            _settleAtFrame = -1;
            SetBlocking(tutorialQueue.Count > 0);
        }
        if (currentTutorial == null) Idle();
        else Current(currentTutorial);
    }

    private void Idle()
    {
        if (tutorialQueue.Count == 0)
        {
            // The upper bound is the normal alpha, so after a step that overrode it with 0.9 the
            // background drops to 0.6 at once and fades from there.
            if (backgroundSR != null) SetAlpha(Math.Clamp(backgroundSR.Color.A - FadePerSecond * Time.Delta, 0f, backgroundColor.A));
            return;
        }
        var step = tutorialQueue.Dequeue();
        // A step whose message came twice may have been saved by its first showing. The extra copy
        // is dropped here, and the queue is looked at again in the next frame.
        if (IsPassed(step)) return;
        currentTutorial = step;
        waiting = true;
        _delayLeft = step.showingDelay;
        _noTargetSeconds = 0f;
        EnsureBackground();
    }

    /// <summary>
    /// Runs once a frame while a step is current. Each early return holds back everything below it
    /// for that frame, so the hole, gesture, text and input appear in that order, and a lost target
    /// pauses the rest without ending the step.
    /// </summary>
    private void Current(TutorialData step)
    {
        SetBlocking(true);
        var target = step.overrideBackgroundAlpha ? step.backgroundAlpha : backgroundColor.A;
        if (backgroundSR != null)
        {
            var a = backgroundSR.Color.A;
            // Clamping at the target makes the fade land on it: from 0.59 with a change of 0.03
            // the alpha becomes 0.6, not 0.62, and does not swing around it.
            if (MathF.Abs(a - target) > 1e-6f)
                SetAlpha(a > target ? Math.Clamp(a - FadePerSecond * Time.Delta, target, 1f) : Math.Clamp(a + FadePerSecond * Time.Delta, 0f, target));
        }
        if (waiting)
        {
            _delayLeft -= Time.Delta;
            if (_delayLeft > 0f) return;
            waiting = false;
        }
        // With no update flag this block is skipped once the point is known, so a target destroyed
        // later neither stops the step nor starts the give-up count.
        if (!currentOriginPos.HasValue || step.updateCirclePos || step.updateGesturePos || step.updateTextPos)
        {
            if (!LocateTarget(step))
            {
                // Counts real time, unlike the delay above, and goes back to zero whenever the
                // target is found, so only an unbroken absence reaches the limit.
                _noTargetSeconds += Time.RealDelta;
                if (_noTargetSeconds >= MissingTargetSeconds) GiveUp(step);
                return;
            }
            _noTargetSeconds = 0f;
        }
        var point = currentOriginPos!.Value;
        // Runs before the hole is resized below, so the background shows the size set in the
        // previous frame. In the frame that makes the hole, circleGo is still null here and the
        // plain background stays.
        if (step.showCircle) FollowHole();
        if (step.showCircle)
        {
            if (circleGo == null)
            {
                // The hole starts at 100 times its final scale and closes in on the target over
                // the following frames.
                circleGo = MakeCircle(point + step.circleOffset, step.circleScale * 100f);
                return;
            }
            var scale = circleGo.Transform.LocalScale;
            var scale2 = new Vector2(scale.X, scale.Y);
            if (Vector2.DistanceSquared(scale2, step.circleScale) >= 1e-10f)
            {
                // Each frame divides the scale by 1.25 until the ratio vector's length would fall
                // below 1, then sets the exact final scale. For a final scale of 1 it runs 100,
                // 80, 64 and on to 1.15, 0.92, 0.74, then 1: 23 frames in all, whatever the frame
                // rate. The length counts both axes, which is why it dips below 1 before it snaps.
                var r = scale2 / step.circleScale / 1.25f;
                var next = r.LengthSquared() >= 1f ? step.circleScale * r : step.circleScale;
                circleGo.Transform.LocalScale = new Vector3(next, 1f);
                return;
            }
            if (step.updateCirclePos && posTarget != null) Place(circleGo, point + step.circleOffset);
        }
        if (step.showGesture)
        {
            if (gestureGo == null)
            {
                gestureGo = MakeGesture(step);
                if (gestureGo != null)
                {
                    Place(gestureGo, point + step.gestureOffset);
                    gestureGo.Transform.EulerAngles = step.gestureRotation;
                }
            }
            else if (step.updateGesturePos && posTarget != null) Place(gestureGo, point + step.gestureOffset);
        }
        if (step.showText)
        {
            if (textGo == null)
            {
                textGo = MakeText(step);
                if (textGo != null) Place(textGo, point + step.textOffset);
            }
            else if (step.updateTextPos && posTarget != null) Place(textGo, point + step.textOffset);
        }
        startReceiveMouseEvent = true;
    }

    /// <summary>Finds the step's point; false while there is no target to point at this frame.</summary>
    private bool LocateTarget(TutorialData step)
    {
        if (string.IsNullOrWhiteSpace(step.posGoName))
        {
            posTarget = null;
            currentOriginPos = Vector2.Zero;
            return true;
        }
        if (posTarget != null && currentOriginPos.HasValue)
        {
            // A target that died or was renamed is dropped for this frame. With posTarget null the
            // next call searches by name again, so a new object of the same name is picked up.
            if (!posTarget.IsAlive || posTarget.Name != step.posGoName)
            {
                posTarget = null;
                return false;
            }
        }
        else
        {
            posTarget = Stage.FindActive(step.posGoName);
            if (posTarget == null) return false;
        }
        var p = posTarget.Transform.Position;
        currentOriginPos = new Vector2(p.X, p.Y);
        return true;
    }

    private void GiveUp(TutorialData step)
    {
        Log.Warn($"{Owner.Path}: {step} found no object \"{step.posGoName}\" for {MissingTargetSeconds:0} s; it ends unsaved and shows again at its next trigger");
        EndStep(step, false);
    }

    /// <summary>Ends the current step; an ending that is not <paramref name="passed"/> saves nothing and queues no follow-up.</summary>
    private void EndStep(TutorialData step, bool passed)
    {
        // Does nothing if the step has already ended, for instance when an onClick subscriber
        // ended it before OnPointerClick gets to it.
        if (!ReferenceEquals(currentTutorial, step)) return;
        startReceiveMouseEvent = false;
        currentOriginPos = null;
        posTarget = null;
        _dragTarget = null;
        if (circleGo != null)
        {
            // The field is cleared before the tween starts, so the next step can make its own hole
            // while this one still shrinks. The callback holds the old object in a local and
            // checks that it was not destroyed meanwhile.
            var hole = circleGo;
            circleGo = null;
            Tweens.Scale(hole.Transform, Vector3.Zero, 0.2f).OnComplete(() => { if (hole.IsAlive) hole.Destroy(); });
        }
        FollowHole();
        if (gestureGo != null) { gestureGo.Destroy(); gestureGo = null; }
        if (textGo != null) { textGo.Destroy(); textGo = null; }
        if (passed)
        {
            passedInSerialTutorialIDList.Add(step.ID);
            // Saves the ids gathered so far along with this one. The list is not emptied here, so
            // earlier ids are simply written as true again.
            if (!step.isInSerial)
                foreach (var id in passedInSerialTutorialIDList) SaveHandler.SetSystemData(id, true, true);
            // The first follow-up that qualifies is queued, behind any steps already waiting. An
            // exception is logged rather than thrown on, because the lines below must still run or
            // the ended step would stay current.
            try
            {
                foreach (var next in tutorialData)
                {
                    if (next == null || !next.Owned || !next.followAfterTutorial || next.followedTutorialId != step.ID || IsPassed(next)) continue;
                    tutorialQueue.Enqueue(next);
                    break;
                }
            }
            catch (Exception e) { Log.Error($"{Owner.Path}: finding the step after {step} failed", e); }
        }
        currentTutorial = null;
        waiting = false;
        _settleAtFrame = Time.FrameCount + ColliderSettleFrames;
    }

    // ---- display ----

    private void EnsureBackground()
    {
        // Built at the first step and reused by later ones. It starts transparent with its cover
        // off; Current fades it in and turns the cover on from the next frame.
        if (backgroundSR != null) return;
        Transform.LocalPosition = Vector3.Zero;
        var bg = SceneObject.Create(BackgroundName, Owner);
        backgroundSR = bg.Add<SpriteView>();
        backgroundSR.Sprite = backgroundSprite;
        backgroundSR.LayerName = SortingLayers.Mask;
        backgroundSR.Order = BackgroundOrder;
        backgroundSR.Color = backgroundColor with { A = 0f };
        backgroundSR.DrawMode = SpriteDrawMode.Sliced;
        backgroundSR.Size = new Vector2(1000f, 1000f);
        var cover = SceneObject.CreateUi("Cover", bg);
        var canvas = cover.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.LayerName = SortingLayers.Mask;
        canvas.Order = BackgroundOrder;
        var rect = SceneObject.CreateUi("Hit", cover);
        // Anchors at opposite corners with no extra size stretch the hit area over the whole
        // canvas. It lies below the manager in the tree, which lets its pointer events climb to
        // the handlers here.
        rect.Rect!.AnchorMin = Vector2.Zero;
        rect.Rect.AnchorMax = Vector2.One;
        rect.Rect.SizeDelta = Vector2.Zero;
        backgroundCollider = rect.Add<TutorialCover>();
        SetBlocking(false);
    }

    /// <summary>Lays the holed background over the hole as it is now; the plain one when there is no hole.</summary>
    private void FollowHole()
    {
        if (backgroundSR == null) return;
        var bg = backgroundSR.Owner.Transform;
        if (circleGo == null || spotSprite == null)
        {
            if (!ReferenceEquals(backgroundSR.Sprite, backgroundSprite))
            {
                backgroundSR.Sprite = backgroundSprite;
                backgroundSR.DrawMode = SpriteDrawMode.Sliced;
                bg.LocalPosition = Vector3.Zero;
                bg.LocalScale = Vector3.One;
            }
            return;
        }
        if (!ReferenceEquals(backgroundSR.Sprite, spotSprite))
        {
            backgroundSR.Sprite = spotSprite;
            backgroundSR.DrawMode = SpriteDrawMode.Simple;
        }
        var hole = circleGo.Transform;
        // Scales the background so that its own hole matches circleGo. With spotHoleSize 0.32, k
        // is 3.125; a hole of scale 2 by 1 gives 6.25 by 3.125, and 0.32 times 6.25 is 2 units
        // across. Both objects are children of the manager, so their local scales compare
        // directly.
        var k = 1f / spotHoleSize;
        var scale = new Vector3(hole.LocalScale.X * k, hole.LocalScale.Y * k, 1f);
        if (bg.LocalScale != scale) bg.LocalScale = scale;
        var p = hole.Position;
        if (bg.Position != p) bg.Position = p;
    }

    private void SetBlocking(bool on)
    {
        if (backgroundCollider == null) return;
        if (backgroundCollider.Enabled != on) backgroundCollider.Enabled = on;
        // Another manager may have replaced this one; the shared flag follows the newest alone.
        if (ReferenceEquals(GameSession.Of<State>().Instance, this)) GameSession.Of<State>().Showing = on;
    }

    private void SetAlpha(float a)
    {
        if (backgroundSR != null) backgroundSR.Color = backgroundSR.Color with { A = a };
    }

    private SceneObject MakeCircle(Vector2 at, Vector2 scale)
    {
        var o = SceneObject.Create(CircleName, Owner);
        var mask = o.Add<MaskSprite>();
        mask.Sprite = circleSprite;
        mask.LayerName = SortingLayers.Mask;
        mask.BackOrder = BackgroundOrder - 1;
        mask.FrontOrder = BackgroundOrder + 1;
        o.Transform.Position = new Vector3(at, 0f);
        o.Transform.LocalScale = new Vector3(scale, 1f);
        return o;
    }

    private SceneObject? MakeGesture(TutorialData step)
    {
        var i = step.gestureTemplateIndex;
        // An index out of range and an empty slot are treated alike: the step goes on without a
        // gesture.
        var template = i >= 0 && i < gestureTemplates.Count ? gestureTemplates[i] : null;
        if (template == null)
        {
            WarnOnce("gesture:" + step.ID, $"{Owner.Path}: {step} names gesture {i}, and there is none of {gestureTemplates.Count}; it shows no gesture");
            return null;
        }
        var o = Templates.Instantiate(template, Owner);
        var group = o.Get<SortGroup>() ?? o.Add<SortGroup>();
        group.LayerName = SortingLayers.Mask;
        group.Order = BackgroundOrder + 1;
        return o;
    }

    private SceneObject? MakeText(TutorialData step)
    {
        var value = GameSetting.Main?.GetMlsString(TextId(step.textIndex)) ?? "";
        if (value.Length == 0 || UiTextTemplate == null || canvasRoot == null)
        {
            WarnOnce("text:" + step.ID, $"{Owner.Path}: {step} has no text {TextId(step.textIndex)}{(UiTextTemplate == null || canvasRoot == null ? " (no text template or canvas)" : "")}; it shows none");
            return null;
        }
        var o = Templates.Instantiate(UiTextTemplate, canvasRoot);
        var text = o.FindInTree<Text>();
        if (text != null) text.Value = value;
        return o;
    }

    /// <summary>The tutorial texts' table keys its strings by the step's number under its own prefix.</summary>
    public static string TextId(int index) => "tutorials_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Place(SceneObject o, Vector2 at)
    {
        var p = o.Transform.Position;
        // Writes the position only when it differs, and puts the object at depth 0.
        if (p.X != at.X || p.Y != at.Y || p.Z != 0f) o.Transform.Position = new Vector3(at, 0f);
    }

    /// <summary>
    /// A missing gesture or text is tried again each frame while its step shows, so without this
    /// the log would fill. The key's prefix keeps the two warnings of one step apart.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warn(message);
    }

    // ---- pointer forwarding ----

    public void OnPointerClick(PointerEvent e)
    {
        if (!startReceiveMouseEvent) return;
        var step = currentTutorial;
        onClick.OnNext(Unit.Default);
        if (step != null && step.finishByClickingAnywhere && !waiting) EndStep(step, true);
        // Reads currentTutorial afresh, since the click may just have ended the step. A tap that
        // finishes a step is therefore swallowed and does not reach the object behind it.
        if (currentTutorial is { allowClick: true } cur)
            Forward<IClickHandler>(Allowed(getFirstRaycastBehind(e), cur.allowClickObjectsNameList), e, static (h, ev) => h.OnClick(ev));
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (currentTutorial is { allowClick: true } cur && startReceiveMouseEvent)
            Forward<IPressHandler>(Allowed(getFirstRaycastBehind(e), cur.allowClickObjectsNameList), e, static (h, ev) => h.OnPress(ev));
    }

    public void OnPointerUp(PointerEvent e)
    {
        // Looks under the pointer again, so the release goes to what is there now, which may
        // differ from what got the press.
        if (currentTutorial is { allowClick: true } cur && startReceiveMouseEvent)
            Forward<IReleaseHandler>(Allowed(getFirstRaycastBehind(e), cur.allowClickObjectsNameList), e, static (h, ev) => h.OnRelease(ev));
    }

    // A drag keeps the object it began on: the dragged picture need not stay under the finger.
    public void OnInitializePotentialDrag(PointerEvent e)
    {
        // Cleared first, so a drag that is refused leaves no target from an earlier one and its
        // later moves go nowhere.
        _dragTarget = null;
        if (currentTutorial is not { allowDrag: true } cur || !startReceiveMouseEvent) return;
        _dragTarget = Allowed(getFirstRaycastBehind(e), cur.allowDragObjectsNameList);
        Forward<IDragPrepareHandler>(_dragTarget, e, static (h, ev) => h.OnDragPrepare(ev));
    }

    public void OnBeginDrag(PointerEvent e)
    {
        if (DragAllowed()) Forward<IDragBeginHandler>(_dragTarget, e, static (h, ev) => h.OnDragBegin(ev));
    }

    public void OnDrag(PointerEvent e)
    {
        if (DragAllowed()) Forward<IDragHandler>(_dragTarget, e, static (h, ev) => h.OnDrag(ev));
    }

    public void OnEndDrag(PointerEvent e)
    {
        var target = _dragTarget;
        _dragTarget = null;
        // The end always reaches a drag that began, so a picture lifted out of the bar goes back.
        if (target != null) Forward<IDragEndHandler>(target, e, static (h, ev) => h.OnDragEnd(ev));
    }

    private bool DragAllowed() => _dragTarget != null && currentTutorial is { allowDrag: true } && startReceiveMouseEvent;

    void IClickHandler.OnClick(PointerEvent e) => OnPointerClick(e);
    void IPressHandler.OnPress(PointerEvent e) => OnPointerDown(e);
    void IReleaseHandler.OnRelease(PointerEvent e) => OnPointerUp(e);
    void IDragPrepareHandler.OnDragPrepare(PointerEvent e) => OnInitializePotentialDrag(e);
    void IDragBeginHandler.OnDragBegin(PointerEvent e) => OnBeginDrag(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDrag(e);
    void IDragEndHandler.OnDragEnd(PointerEvent e) => OnEndDrag(e);

    /// <summary>The first object under the pointer, nearest first, that is not the background or part of it.</summary>
    public SceneObject? getFirstRaycastBehind(PointerEvent e)
    {
        var bg = backgroundSR?.Owner;
        var hits = Input.RaycastAll();
        for (var i = 0; i < hits.Count; i++)
        {
            var o = hits[i].Object;
            // Skips the manager's own cover. The first other object is returned even if the step
            // does not allow it, so something unlisted in front hides an allowed object behind it.
            if (o == null || (bg != null && (ReferenceEquals(o, bg) || o.IsDescendantOf(bg)))) continue;
            return o;
        }
        return null;
    }

    private static SceneObject? Allowed(SceneObject? behind, List<string> names)
    {
        // Climbs the parents looking for a listed name but returns the object that was hit, not
        // the one that matched. If the list holds a button and the pointer is on its icon, the
        // icon is returned and Forward climbs from there to the button's handler.
        for (var o = behind; o != null; o = o.Parent)
            if (names.Contains(o.Name)) return behind;
        return null;
    }

    /// <summary>
    /// Climbs from the object to the nearest one with an active component of type T, calls each
    /// such component on it, and stops there. A handler that throws is logged and still counts as
    /// handled, so the event does not go on to a parent. A null start does nothing.
    /// </summary>
    private static void Forward<T>(SceneObject? from, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var handled = false;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
                handled = true;
                try { call(h, e); }
                catch (Exception ex) { Log.Error($"{o.Path}: {comps[i].GetType().Name} failed a forwarded {typeof(T).Name}", ex); }
            }
            if (handled) return;
        }
    }
}

/// <summary>The background's invisible full-screen hit area; its events go up to the manager.</summary>
public sealed class TutorialCover : Graphic
{
    /// <summary>
    /// Adds nothing to the render list: the dimming is drawn by backgroundSR, and this graphic is
    /// there to be hit.
    /// </summary>
    public override void Emit(in UiEmitContext ctx, RenderList list) { }
}
