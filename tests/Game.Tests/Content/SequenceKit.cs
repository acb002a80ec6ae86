namespace Roomlight.Game.Tests.Content;

/// <summary>
/// A started level with one open close-up (<see cref="CodeLockKit"/>) for the keypad and sequence puzzles: report
/// nodes noted in <see cref="Runs"/> ("+name"), images to tap, and presses, releases and clicks as the pointer
/// delivers them to an object.
/// </summary>
public sealed class SequenceKit : IDisposable
{
    public CodeLockKit K { get; } = new();
    public SceneObject View => K.View;
    public List<string> Runs => K.Runs;
    public List<string> Errors => K.H.Errors;
    public IEnumerable<string> Infos => K.H.Host.Logged.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>A report node: with no checks of its own, every completion of it runs complete.</summary>
    public NodeController Node(string name) => SceneObject.Create(name, View).Add<NodeController>();

    public Image Image(string name, SceneObject? parent = null, bool shown = true, bool ui = false)
    {
        var o = ui ? SceneObject.CreateUi(name, parent ?? View) : SceneObject.Create(name, parent ?? View);
        o.SetActive(shown);
        return o.Add<Image>();
    }

    /// <summary>A puzzle configured before it goes live, as a built scene hands it over.</summary>
    public T Place<T>(string name, Action<T> configure, SceneObject? parent = null) where T : Component, new()
    {
        var o = SceneObject.CreateDetached(name);
        var c = o.Add<T>();
        configure(c);
        Lifecycle.Place(o, parent ?? View);
        return c;
    }

    /// <summary>
    /// The level's slot let go and loaded again, as leaving the level and entering it again does: only what was
    /// written at once is still there.
    /// </summary>
    public void ReloadSlot()
    {
        Step(2);
        var slot = SaveHandler.CurrentTempSlotId!.Value;
        SaveHandler.UnloadTempData();
        SaveHandler.LoadTempData(slot);
    }

    public static void Press(SceneObject o)
    {
        foreach (var h in o.GetAll<IPressHandler>()) h.OnPress(new PointerEvent());
    }

    public static void Release(SceneObject o)
    {
        foreach (var h in o.GetAll<IReleaseHandler>()) h.OnRelease(new PointerEvent());
    }

    public static void Click(SceneObject o)
    {
        foreach (var h in o.GetAll<IClickHandler>()) h.OnClick(new PointerEvent());
    }

    public static void Press(Component c) => Press(c.Owner);
    public static void Release(Component c) => Release(c.Owner);
    public static void Click(Component c) => Click(c.Owner);

    /// <summary>The close-up closed and opened again.</summary>
    public void Reopen()
    {
        View.SetActive(false);
        Step();
        View.SetActive(true);
        Step();
    }

    /// <summary>Starts the sound service on a recording device; the count of plays of a clip.</summary>
    public Func<SoundClip, int> Sounds()
    {
        var device = new FakeAudioDevice();
        K.H.Host.Engine.UseAudio(device);
        GameSession.Current.Answer<ISoundSwitchStore>(new MemorySoundSwitches());
        new SoundManager().Init();
        return clip =>
        {
            var voices = device.Calls.Where(c => c.StartsWith("Create ") && c.EndsWith(" " + clip.Key)).Select(c => "Play " + c.Split(' ')[1]).ToHashSet();
            return device.Calls.Count(voices.Contains);
        };
    }

    public void Step(int frames = 1) => K.Step(frames);
    public void StepSeconds(double s) => K.H.StepSeconds(s);

    public void Dispose() => K.Dispose();
}
