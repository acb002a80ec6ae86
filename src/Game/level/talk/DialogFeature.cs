/*
 * Plays a character's speech bubbles from one asynchronous loop that counts time frame by frame.
 * OnCreated records the rest poses and opens the two saved flags; OnEnabled then resets the pose
 * and starts the loop, and disabling cancels it. For each talk the loop resets everything, starts
 * the bubble and character tweens, and waits in ShowFor until the bubble tween sets
 * isBubbleShowing and the display time has passed. The enable flag decides whether showing the
 * character may start the loop, and the unlock flag whether a round is the introduction or the
 * waiting talk. Taps act only by pushing the wait counters past their limits.
 */
using System.Numerics;
using R3;

/// <summary>
/// A character in a level who talks in timed speech bubbles without stopping the game. The first full round of
/// its talks ends the level's restriction; after that it only repeats its waiting talk between pauses. A tap on
/// the character cuts the talk on screen, or the pause, short. Two flags in the level's data keep the
/// introduction from playing again when the player comes back.
/// </summary>
public sealed class DialogFeature : Component
{
    /// <summary>
    /// ScaleEffect and ShakeEffect move rTransChrRoot and do nothing without it; CustomAction hands
    /// over to the talk's customEffect.
    /// </summary>
    public enum CharacterEffect { None = 0, ScaleEffect = 1, ShakeEffect = 2, CustomAction = 3 }

    /// <summary>A movement of the character written for one level.</summary>
    public interface ICharacterEffect
    {
        void ShowEffect();
        /// <summary>
        /// Called for each talk at every reset, including talks whose effect has not run, so it
        /// must bear repeated calls and calls without ShowEffect before them.
        /// </summary>
        void StopAndResetEffect();
    }

    public sealed class TalkingInfo
    {
        public CharacterEffect characterEffect;
        public ICharacterEffect? customEffect;
        public SceneObject? characterInfoRoot;
        public SceneObject? bubbleInfoRoot;
        /// <summary>
        /// Seconds counted after the pop-in, so a talk of 3 seconds holds the loop for about 3.75.
        /// </summary>
        public float displayTime = 3f;
        /// <summary>
        /// An index for SoundManager.PlayPeopleSound; -1 plays nothing. The waiting talk ignores it
        /// and plays effect sound 1.
        /// </summary>
        public int peopleSoundEffect = -1;
    }

    public const float BubblePopSeconds = 0.75f;

    // ---- wired in the scene ----
    public string id = "";
    public Button? btnClickArea;
    public SceneObject? defaultCharacterStatus;
    public UiRect? rTransChrRoot;
    public UiRect? rTransBubbleRoot;
    public bool autoPlay = true;
    public float startDelay = 0.5f;
    public float autoPlayCoolDown = 10f;
    public CallbackList firstFinishedDialogEvent = new();
    public List<TalkingInfo> talkingInfos = new();
    public TalkingInfo? waitingInfo;
    /// <summary>
    /// Played once per start of the loop, after startDelay; -1 plays nothing.
    /// </summary>
    public int awakePeopleSoundIndex = -1;
    public bool playPeopleSound = true;

    // ---- run time ----
    public int curDialogIndex = -1;
    public float displayCounter;
    public float coolDownCounter;
    public bool isBubbleShowing;

    private SaveObject<bool>? _enable;
    private SaveObject<bool>? _unlock;
    private UiGroup? _bubbleGroup;
    /// <summary>
    /// The rest positions each reset returns to. They are taken in OnCreated, before any tween has
    /// moved the roots.
    /// </summary>
    private Vector2 _bubbleOrigin, _chrOrigin;
    private Sequence? _bubbleSeq, _chrSeq;
    /// <summary>
    /// Belongs to the current run; null means no loop is running, which is what LoopRunning
    /// reports.
    /// </summary>
    private CancellationTokenSource? _loop;

    public bool LoopEnabled => _enable?.value ?? true;
    public bool Unlocked => _unlock?.value ?? false;
    public bool LoopRunning => _loop != null;

    protected override void OnCreated()
    {
        if (rTransBubbleRoot != null)
        {
            _bubbleOrigin = rTransBubbleRoot.AnchoredPosition;
            _bubbleGroup = rTransBubbleRoot.Owner.GetOrAdd<UiGroup>();
        }
        if (rTransChrRoot != null) _chrOrigin = rTransChrRoot.AnchoredPosition;
        btnClickArea?.Clicks.Subscribe(this, static (_, d) =>
        {
            // A tap cannot tell which wait is running, so it ends both: adding a frame's time to
            // the largest float still leaves it above any limit. Each wait sets its own counter to
            // 0 when it begins, so a tap does not carry over into the next one.
            d.displayCounter = float.MaxValue;
            d.coolDownCounter = float.MaxValue;
        }).AddTo(this);

        if (string.IsNullOrEmpty(id)) Log.Warn($"{Owner.Path}: DialogFeature has no id; its saved flags share the empty key");
        // The keys are the id with a suffix: "cat" gives "catenable" and "catunlock". Changing the
        // id therefore loses the progress.
        _enable = new SaveObject<bool>(id + "enable", true, false, 0);
        _unlock = new SaveObject<bool>(id + "unlock", false, false, 0);
        // The last talk stands in as the waiting talk. Both names then refer to one object, which
        // ResetDialog allows for.
        if (waitingInfo?.characterInfoRoot == null && talkingInfos.Count > 0) waitingInfo = talkingInfos[^1];

        Routine.Run(this, async ct =>
        {
            // The title may not exist yet when this component is created, so its button is set
            // once it does.
            await Frames.WaitUntilAsync(static () => LevelTitleScript.Instance != null, ct);
            LevelTitleScript.Instance!.SetBtnStatus(Unlocked);
        });
    }

    protected override void OnEnabled()
    {
        defaultCharacterStatus?.SetActive(true);
        ResetDialog();
        if (LoopEnabled && autoPlay) RunLoop();
    }

    protected override void OnDisabled()
    {
        StopLoop();
        StopBubbleSeq();
        StopChrInternalEffectSeq();
    }

    protected override void OnDestroyed()
    {
        StopLoop();
        StopBubbleSeq();
        StopChrInternalEffectSeq();
    }

    /// <summary>Starts the talks from the beginning and lets them start whenever the character is shown.</summary>
    public void StartDialogLoop()
    {
        // The old run must end first, or two loops would drive the same bubble. The unlock flag is
        // untouched, so a character past its introduction resumes with the waiting talk.
        StopLoop();
        ResetDialog();
        if (IsActiveAndEnabled) RunLoop();
        _enable?.SetValue(true, true);
    }

    /// <summary>Silences the character, now and when it is shown again, until <see cref="StartDialogLoop"/>.</summary>
    public void StopDialogLoop()
    {
        // An object hidden in the tree has already had its loop stopped by OnDisabled; then only
        // the flag needs saving.
        if (Owner.ActiveInTree)
        {
            StopLoop();
            defaultCharacterStatus?.SetActive(true);
            ResetDialog();
        }
        _enable?.SetValue(false, true);
    }

    public void StopBubbleSeq()
    {
        _bubbleSeq?.Kill();
        _bubbleSeq = null;
    }

    public void StopChrInternalEffectSeq()
    {
        _chrSeq?.Kill();
        _chrSeq = null;
    }

    /// <summary>
    /// Stops the awake sound whatever the argument says. An index outside the sound list is
    /// ignored.
    /// </summary>
    public void ChangePlayPeopleSoundState(bool _)
    {
        if (awakePeopleSoundIndex == -1) return;
        var people = SoundManager._SoundSet?.peopleSoundList;
        if (people == null || awakePeopleSoundIndex < 0 || awakePeopleSoundIndex >= people.Length) return;
        SoundManager.StopEffectSound(people[awakePeopleSoundIndex]);
    }

    private void RunLoop()
    {
        // Linked to the destroy token, so the run ends on StopLoop or on destruction, whichever
        // comes first.
        var cts = CancellationTokenSource.CreateLinkedTokenSource(DestroyToken);
        _loop = cts;
        Routine.Run(this, async _ =>
        {
            try { await DialogLoop(cts.Token); }
            finally { if (ReferenceEquals(_loop, cts)) _loop = null; }
        });
    }

    private void StopLoop()
    {
        var cts = _loop;
        // Cleared before cancelling, so code that resumes on the cancellation already sees no
        // running loop.
        _loop = null;
        if (cts == null) return;
        cts.Cancel();
        cts.Dispose();
    }

    private async Task DialogLoop(CancellationToken ct)
    {
        // The loop counts its times frame by frame for as long as the level lasts: one reusable wait serves them all.
        var frame = new FrameTicker();
        var delay = 0f;
        while (delay < startDelay)
        {
            await frame.NextFrameAsync(ct);
            delay += Time.Delta;
        }
        if (playPeopleSound && awakePeopleSoundIndex != -1) SoundManager.PlayPeopleSound(awakePeopleSoundIndex, false);
        // Has no exit of its own: it ends when a wait throws on cancellation.
        while (true)
        {
            defaultCharacterStatus?.SetActive(false);
            // Asked anew each round. FirstRoundDone sets the flag, so the round after the
            // introduction already takes this branch.
            if (Unlocked)
            {
                if (waitingInfo != null)
                {
                    DoWaitingDialog();
                    await ShowFor(frame, waitingInfo.displayTime, ct);
                    ResetDialog();
                }
                defaultCharacterStatus?.SetActive(true);
                await CoolDown(frame, ct);
                continue;
            }
            for (curDialogIndex = 0; curDialogIndex < talkingInfos.Count; curDialogIndex++)
            {
                var talk = talkingInfos[curDialogIndex];
                if (talk == null) continue;
                DoDialog(talk);
                await ShowFor(frame, talk.displayTime, ct);
            }
            ResetDialog();
            defaultCharacterStatus?.SetActive(true);
            // Reached only after all talks have run. A round cancelled halfway leaves the flag
            // unset, and the introduction starts over next time.
            FirstRoundDone();
            await CoolDown(frame, ct);
        }
    }

    private void FirstRoundDone()
    {
        // Saved before the callbacks, so the introduction counts as done even if one of them
        // throws or hides the character.
        _unlock?.SetValue(true, true);
        firstFinishedDialogEvent.Invoke();
        SoundManager.PlayerEffectSound(0, false);
        LevelRootScript.Instance?.LevelRestrictionEnd();
        LevelTitleScript.Instance?.ShowTipBtnAnim();
    }

    // The display time counts from the end of the pop-in, so a tap while it pops in is forgotten.
    private async Task ShowFor(FrameTicker frame, float seconds, CancellationToken ct)
    {
        while (!isBubbleShowing) await frame.NextFrameAsync(ct);
        displayCounter = 0f;
        while (displayCounter < seconds)
        {
            await frame.NextFrameAsync(ct);
            displayCounter += Time.Delta;
        }
    }

    private async Task CoolDown(FrameTicker frame, CancellationToken ct)
    {
        coolDownCounter = 0f;
        while (coolDownCounter < autoPlayCoolDown)
        {
            await frame.NextFrameAsync(ct);
            coolDownCounter += Time.Delta;
        }
    }

    public void ResetDialog()
    {
        // A movement still running would write over the rest pose.
        StopBubbleSeq();
        StopChrInternalEffectSeq();
        if (rTransBubbleRoot != null)
        {
            // Scale and alpha 0 are also the starting values of PopBubble, which animates both up
            // to 1.
            rTransBubbleRoot.LocalScale = Vector3.Zero;
            rTransBubbleRoot.LocalRotationZ = 0f;
            rTransBubbleRoot.AnchoredPosition = _bubbleOrigin;
        }
        if (_bubbleGroup != null) _bubbleGroup.Alpha = 0f;
        isBubbleShowing = false;
        if (rTransChrRoot != null)
        {
            rTransChrRoot.LocalScale = Vector3.One;
            rTransChrRoot.LocalRotationZ = 0f;
            rTransChrRoot.AnchoredPosition = _chrOrigin;
        }
        foreach (var talk in talkingInfos) ResetTalk(talk);
        // A waiting talk taken from the list was reset in the loop above and must not be reset
        // twice.
        if (waitingInfo != null && !talkingInfos.Contains(waitingInfo)) ResetTalk(waitingInfo);
    }

    private void ResetTalk(TalkingInfo? talk)
    {
        if (talk == null) return;
        // A failing effect is logged and passed over, so its roots are still hidden and the other
        // talks still reset.
        try { talk.customEffect?.StopAndResetEffect(); }
        catch (Exception e) { Log.Error($"{Owner.Path}: a custom character effect failed to reset", e); }
        talk.characterInfoRoot?.SetActive(false);
        talk.bubbleInfoRoot?.SetActive(false);
    }

    private void DoDialog(TalkingInfo talk)
    {
        // Hides the previous talk and sets isBubbleShowing to false; otherwise ShowFor would start
        // counting before the new bubble has popped in.
        ResetDialog();
        if (talk.peopleSoundEffect != -1) SoundManager.PlayPeopleSound(talk.peopleSoundEffect, false);
        PopBubble(talk);
        ShowCharacter(talk);
    }

    private void DoWaitingDialog()
    {
        ResetDialog();
        SoundManager.PlayerEffectSound(1, false);
        PopBubble(waitingInfo!);
        ShowCharacter(waitingInfo!);
    }

    private void PopBubble(TalkingInfo talk)
    {
        talk.bubbleInfoRoot?.SetActive(true);
        StopBubbleSeq();
        var seq = Tweens.Sequence();
        if (rTransBubbleRoot is { } bubble)
        {
            // ResetDialog has just set the angle to 0, so the bubble starts tilted by 15 and
            // swings back to straight.
            var restAngle = bubble.LocalRotationZ;
            bubble.LocalRotationZ = 15f;
            seq.Join(Tweens.Scale(bubble, 1f, BubblePopSeconds).Ease(Ease.OutBack));
            seq.Join(Tweens.Float(() => bubble.LocalRotationZ, v => bubble.LocalRotationZ = v, restAngle, BubblePopSeconds, bubble.Owner).Ease(Ease.OutBack));
            // The target is counted from the recorded origin, not the current place, so the shift
            // of 20 does not add up from talk to talk.
            seq.Join(Tweens.UiMoveX(bubble, _bubbleOrigin.X - 20f, BubblePopSeconds).Ease(Ease.OutBack));
        }
        if (_bubbleGroup != null) seq.Join(Tweens.Fade(_bubbleGroup, 1f, BubblePopSeconds).Ease(Ease.Linear));
        else seq.AppendInterval(BubblePopSeconds);
        // The signal ShowFor waits for; a sequence that never completed would hold the loop at
        // this talk.
        seq.OnComplete(() => isBubbleShowing = true);
        _bubbleSeq = seq;
    }

    private void ShowCharacter(TalkingInfo talk)
    {
        talk.characterInfoRoot?.SetActive(true);
        StopChrInternalEffectSeq();
        switch (talk.characterEffect)
        {
            case CharacterEffect.ScaleEffect when rTransChrRoot != null:
                // Squashes the character to 1.05 by 0.95 in 0.35 seconds and back in another 0.35,
                // so it ends at its normal scale.
                _chrSeq = Tweens.Sequence()
                    .Append(Tweens.Scale(rTransChrRoot, new Vector3(1.05f, 0.95f, 1f), 0.35f).Ease(Ease.Linear).Loops(2, LoopType.Yoyo));
                break;
            case CharacterEffect.ShakeEffect when rTransChrRoot != null:
                // From X 100 the character goes to 90, 110 and back to 100 in 0.8 seconds, twice.
                // Each round ends where it began, so the restart shows no jump.
                var x = rTransChrRoot.AnchoredPosition.X;
                _chrSeq = Tweens.Sequence()
                    .Append(Tweens.UiMoveX(rTransChrRoot, x - 10f, 0.2f).Ease(Ease.Linear))
                    .Append(Tweens.UiMoveX(rTransChrRoot, x + 10f, 0.4f).Ease(Ease.Linear))
                    .Append(Tweens.UiMoveX(rTransChrRoot, x, 0.2f).Ease(Ease.Linear))
                    .Loops(2, LoopType.Restart);
                break;
            case CharacterEffect.CustomAction:
                // Called from within the loop, where an escaping exception would end the talks; it
                // is logged and the bubble goes on.
                try { talk.customEffect?.ShowEffect(); }
                catch (Exception e) { Log.Error($"{Owner.Path}: a custom character effect failed", e); }
                break;
        }
    }
}
