/// <summary>
/// Four picture blocks: a tap selects a block (its shadow shows), a second tap swaps the two blocks' pictures and
/// contents, and the same two quarters of the room's picture (<see cref="FromUIChangeScence"/>). Solved when the
/// contents equal the password; every swap that makes them so reports. The hint solves it by itself, a step every
/// 0.5 s. Nothing is saved.
/// </summary>
public sealed class Lv18BlockConteoller : Component
{
    public const int BlockCount = 4;
    public const float SolverStepSeconds = 0.5f;
    public const int SolverStepLimit = 1000;

    /// <summary>The goal contents.</summary>
    public List<int> password = new();
    /// <summary>The blocks.</summary>
    public List<Image?> m_sprlist = new();
    /// <summary>The first child of each is that block's selection shadow.</summary>
    public List<Transform?> trlist = new();
    public NodeController? finishnode;
    /// <summary>The contents of the four blocks.</summary>
    public List<int> temppassword = new();
    /// <summary>A block is selected.</summary>
    public bool nowclick;
    public int lastclick;
    public Transform? shadowtf;

    private bool _setUp;
    private bool _usable;
    private bool _solving;
    private bool _reachable;

    /// <summary>The hint's solver is running.</summary>
    public bool Solving => _solving;

    /// <summary>The steps the last solver counted.</summary>
    public int SolverSteps { get; private set; }

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        faults.Count(nameof(password), password.Count, BlockCount);
        faults.Exactly(nameof(m_sprlist), m_sprlist, BlockCount);
        faults.Exactly(nameof(trlist), trlist, BlockCount);
        for (var i = 0; i < trlist.Count; i++)
            if (trlist[i] is { ChildCount: 0 }) faults.Add($"{nameof(trlist)}[{i}] has no shadow child");
        _usable = !faults.Any;
        _reachable = password.Count == BlockCount && password.Order().SequenceEqual([0, 1, 2, 3]);
        if (password.Count == BlockCount && !_reachable)
            faults.Add($"{nameof(password)} [{string.Join(", ", password)}] is no order of the contents 0 to 3, so no swaps reach it and the hint is declined");
        faults.Report("the blocks take no taps");
        temppassword.AddRange([0, 1, 2, 3]);
        _setUp = true;
    }

    /// <summary>Bound to block <paramref name="num"/>'s tap: selects it, or swaps it with the selected one.</summary>
    public void clickblock(int num)
    {
        if (!_setUp || !_usable || num < 0 || num >= BlockCount) return;
        if (!nowclick)
        {
            shadowtf = trlist[num]!.GetChild(0);
            shadowtf.Owner.SetActive(true);
            lastclick = num;
            nowclick = true;
            return;
        }
        nowclick = false;
        HideShadow();
        var a = m_sprlist[lastclick]!;
        var b = m_sprlist[num]!;
        (a.Sprite, b.Sprite) = (b.Sprite, a.Sprite);
        (a.OverrideSprite, b.OverrideSprite) = (b.OverrideSprite, a.OverrideSprite);
        (temppassword[lastclick], temppassword[num]) = (temppassword[num], temppassword[lastclick]);
        // The room's picture follows every swap, the solver's too; a scene without one has nothing to tell.
        FromUIChangeScence.Instance?.changecontorller(lastclick, num);
        checkpassword();
    }

    private void HideShadow()
    {
        if (shadowtf is { Owner.IsAlive: true }) shadowtf.Owner.SetActive(false);
    }

    /// <summary>The contents equal the password; then reports.</summary>
    public bool checkpassword()
    {
        if (!IsRight()) return false;
        finishnode?.CheckCompletion();
        return true;
    }

    private bool IsRight()
    {
        if (temppassword.Count < BlockCount || password.Count < BlockCount) return false;
        for (var i = 0; i < BlockCount; i++)
            if (temppassword[i] != password[i]) return false;
        return true;
    }

    /// <summary>
    /// Hint: starts the solver, holding the hint button until it ends. Declined while the solver runs or when the
    /// blocks are already right.
    /// </summary>
    public void TipsAction()
    {
        if (!_setUp || !_usable || !_reachable || _solving || IsRight())
        {
            ArrangementKit.Decline();
            return;
        }
        _solving = true;
        var hold = ArrangementKit.HoldButton(this);
        Routine.Run(this, async ct =>
        {
            try { await showtips(ct); }
            finally
            {
                _solving = false;
                hold.Dispose();
            }
        });
    }

    /// <summary>
    /// The solver: a step every 0.5 s until the contents are right (or the step limit is reached). A step looks at
    /// the blocks from the one it last found wrong: a wrong block with no block selected is selected; with one
    /// selected, every block holding what the wrong one needs is tapped in turn.
    /// </summary>
    public async Task showtips(CancellationToken ct)
    {
        var count = 0;
        var at = 0;
        while (true)
        {
            SolverSteps = ++count;
            // The swap that solved it has reported already: the end test only looks.
            if (IsRight() || count >= SolverStepLimit)
            {
                HideShadow();
                nowclick = false;
                return;
            }
            var wrong = false;
            for (var i = at; i < BlockCount; i++)
            {
                if (temppassword[i] == password[i]) continue;
                wrong = true;
                at = i;
                if (!nowclick)
                {
                    clickblock(i);
                    continue;
                }
                for (var j = 0; j < BlockCount; j++)
                    if (temppassword[j] == password[i]) clickblock(j);
            }
            // Every block from the remembered one on is right, so a wrong one lies before it: the next step looks
            // from the first block again, or the solver would wait on it to the step limit.
            if (!wrong) at = 0;
            await GameTime.DelayAsync(SolverStepSeconds, ct);
        }
    }
}
