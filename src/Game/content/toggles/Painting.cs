using R3;

/// <summary>
/// The three-colour painting: a tap on a pot picks its brush, a stroke on a part paints it. Every part in its
/// right colour completes the node, again after every stroke that keeps them so. Each part keeps its colour
/// through the <see cref="IntegerRecorder"/> beside it.
/// </summary>
public sealed class SelectColorController : Component
{
    public sealed class ColorBrush
    {
        public SceneObject? normalObject;
        public SceneObject? selectObject;
    }

    private sealed class State
    {
        public SelectColorController? Instance;
    }

    /// <summary>The painting set up last; the parts paint themselves through it.</summary>
    public static SelectColorController? Instance
    {
        get => GameSession.Of<State>().Instance;
        set => GameSession.Of<State>().Instance = value;
    }

    public List<CorrectColorHolder?> imageColorList = new();
    public Image? selectBlue, selectYellow, selectPink;
    public ColorBrush? blueBrush, yellowBrush, pinkBrush;
    public Color blueColor, yellowColor, pinkColor;
    public Color currentSelectedColor;
    public ColorBrush? currentBursh;
    /// <summary>1 blue, 2 yellow, 3 pink; 0 before a pot was picked.</summary>
    public int currentColorIndex;
    public NodeController? finishNode;
    public SoundClip? clickBrush, useBrush;

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        for (var i = 0; i < imageColorList.Count; i++)
        {
            if (imageColorList[i] is not { } h) { faults.Add($"imageColorList[{i}] is empty"); continue; }
            if (h.Get<IntegerRecorder>() == null) faults.Add($"imageColorList[{i}] ({h.Owner.Path}) has no IntegerRecorder, so its colour is not kept");
        }
        faults.Required(nameof(selectBlue), selectBlue);
        faults.Required(nameof(selectYellow), selectYellow);
        faults.Required(nameof(selectPink), selectPink);
        faults.Report();
        Pot(selectBlue, blueBrush, 1, blueColor);
        Pot(selectYellow, yellowBrush, 2, yellowColor);
        Pot(selectPink, pinkBrush, 3, pinkColor);
    }

    private void Pot(Image? pot, ColorBrush? brush, int index, Color color)
    {
        if (pot == null) return;
        Taps.Clicks(pot.Owner).Subscribe(_ => Pick(brush, index, color)).AddTo(this);
    }

    private void Pick(ColorBrush? brush, int index, Color color)
    {
        if (currentBursh != null && !ReferenceEquals(currentBursh, brush))
        {
            currentBursh.normalObject?.SetActive(true);
            currentBursh.selectObject?.SetActive(false);
        }
        brush?.normalObject?.SetActive(false);
        brush?.selectObject?.SetActive(true);
        currentBursh = brush;
        SoundManager.PlayerEffectSound(clickBrush, false);
        currentColorIndex = index;
        currentSelectedColor = color;
    }

    /// <summary>A stroke on a part; bound on the part with its image.</summary>
    public void ChangePartColor(Image? img)
    {
        if (currentColorIndex == 0 || img == null) return;
        img.Color = currentSelectedColor;
        if (img.Get<CorrectColorHolder>() is { } holder) holder.currentColorIndex = currentColorIndex;
        if (img.Get<IntegerRecorder>() is { } recorder) recorder.recorderInteger = currentColorIndex;
        SoundManager.PlayerEffectSound(useBrush, false);
        foreach (var h in imageColorList)
            if (h == null || !h.CheckColor()) return;
        finishNode?.CheckCompletion();
    }

    /// <summary>Paints a part by colour index: 0 white, 1 blue, 2 yellow, 3 pink; any other leaves it as it is.</summary>
    public void ReadColor(Image? img, int n)
    {
        if (img == null) return;
        switch (n)
        {
            case 0: img.Color = Color.White; break;
            case 1: img.Color = blueColor; break;
            case 2: img.Color = yellowColor; break;
            case 3: img.Color = pinkColor; break;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>A part of the painting: the colour it must carry and the colour it carries.</summary>
public sealed class CorrectColorHolder : Component
{
    public const int Colours = 4;

    /// <summary>0 white, 1 blue, 2 yellow, 3 pink.</summary>
    public int correctColorIndex;
    public int currentColorIndex;

    protected override void OnFirstRun()
    {
        var faults = new PuzzleFaults(this);
        if (correctColorIndex is < 0 or >= Colours)
            faults.Add($"correctColorIndex = {correctColorIndex} is no colour 0 to 3, so the painting is never right");
        var recorder = Get<IntegerRecorder>();
        if (recorder == null) faults.Add("no IntegerRecorder beside it: the part starts unpainted and its colour is not kept");
        var painting = SelectColorController.Instance;
        if (painting is not { IsAlive: true }) faults.Add("no painting has been set up to draw its colour");
        faults.Report();
        if (recorder == null) return;
        // Read from the store, not from the recorder: the recorder may not have loaded its value yet.
        var saved = new SaveObject<int>(recorder.id, 0, recorder.isSystemData, recorder.groupID).value;
        if (saved is < 0 or >= Colours)
        {
            KeypadKit.OutOfRange(this, recorder.id, $"is {saved}, no colour 0 to 3");
            return;
        }
        currentColorIndex = saved;
        if (painting is { IsAlive: true }) painting.ReadColor(Get<Image>(), saved);
    }

    public bool CheckColor() => currentColorIndex == correctColorIndex;
}
