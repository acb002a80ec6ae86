using System.Numerics;
using System.Reflection;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// A started level with a world root and an overlay built in code: a camera at the origin, rooms as bits, doors
/// and hint points placed by the test, the hint button with its cost mark, and the pointer to copy.
/// </summary>
public sealed class HintKit : IDisposable
{
    public LevelTitleInfo Level { get; }
    public LevelKit Kit { get; }
    public LevelRootScript World { get; private set; } = null!;
    public LevelSubRootScript Overlay { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public SceneObject Button { get; private set; } = null!;
    public SceneObject MoneyIcon { get; private set; } = null!;
    public SceneObject TipRoot { get; private set; } = null!;
    public TipsPointEffect Mark { get; private set; } = null!;
    public List<int> TipCounts { get; } = new();

    public HintKit(LevelTitleInfo.LevelType type = LevelTitleInfo.LevelType.NormalLevel, bool enter = true)
    {
        Level = LevelKit.Level("hints", type);
        Kit = new LevelKit(Level);
        Kit.Build(LevelKit.Catalogue(Level));
        if (enter) Kit.EnterAndStart(Level);
        // The tip fly-in of a gold purchase is over at once unless a test makes it last.
        FlyIn.None();
        StatsManager.OnTipCountChange += TipCounts.Add;
        Build();
    }

    public GameHost Host => Kit.Host;
    private int _errorsBefore;
    /// <summary>Errors logged since the fixture was built (the effect manager's own complaints about the bare settings are not ours).</summary>
    public List<string> Errors => Host.Errors.Skip(_errorsBefore).ToList();
    public void Step(int frames = 1) => Kit.Step(frames);
    public void StepSeconds(double s) => Kit.StepSeconds(s);

    private void Build()
    {
        Camera = SceneObject.Create("Camera").Add<Camera>();
        Camera.Transform.Position = new Vector3(0f, 0f, -10f);

        var effects = SceneObject.Create("Effects");
        var uiRoot = SceneObject.Create("UiRoot", effects);
        uiRoot.Add<Canvas>();
        var spriteRoot = SceneObject.Create("SpriteRoot", effects);
        var manager = effects.Add<EffecterManager>();
        manager.effectRoots = [uiRoot.Transform, spriteRoot.Transform];
        var markObject = SceneObject.Create("TipsPointEffect", spriteRoot);
        Mark = markObject.Add<TipsPointEffect>();
        var particles = SceneObject.Create("Particles", markObject);
        particles.SetActive(false);
        Mark.particle = particles.Add<ParticleBurst>();
        Mark.particle.StartLifetime = 0.5f;
        manager.effecters.Add(Mark);

        World = SceneObject.Create("World").Add<LevelRootScript>();
        World.playerCurrentRoom = new SaveObject<uint>("hint_room", 2u, false);
        World.mask = SceneObject.Create("Focus", World.Owner).Transform;

        var overlay = SceneObject.Create("Overlay");
        // The overlay sets itself up as it is made; with no level record then, it stays bare until wired below.
        var level = PuzzleLevelInfo.currentLevel;
        PuzzleLevelInfo.currentLevel = null;
        Overlay = overlay.Add<LevelSubRootScript>();
        PuzzleLevelInfo.currentLevel = level;
        LevelSubRootScript.Instance = Overlay;
        TipRoot = SceneObject.Create("TipRoot", overlay);
        Button = SceneObject.Create("TipButton", TipRoot);
        Button.Add<Button>();
        MoneyIcon = SceneObject.Create("MoneyIcon", Button);
        SceneObject.Create("Coin", MoneyIcon);
        var pointer = SceneObject.Create("Pointer", overlay);
        pointer.SetActive(false);
        Overlay.tipRoot = TipRoot;
        Overlay.tipButton = Button;
        Overlay.moneyIcon = MoneyIcon;
        Overlay.tipEffectGO = pointer;
        // The overlay's own set-up calls this once; calling it again is harmless.
        typeof(LevelSubRootScript).GetMethod("SetUpTips", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Overlay, null);
        Step(2);
        _errorsBefore = Host.Errors.Count();
    }

    public void SetStock(int tips, int gold)
    {
        _ = StatsManager.ChangeTipCount(tips - StatsManager.TipCount, 0);
        _ = StatsManager.ChangeGoldCount(gold - StatsManager.GoldCount);
        TipCounts.Clear();
    }

    /// <summary>A tap on the hint button.</summary>
    public void Tap() => ((IClickHandler)Button.Get<Button>()!).OnClick(new PointerEvent());

    /// <summary>The pointer input rests at a world point (the pointers start there).</summary>
    public void TouchAt(Vector2 world)
    {
        Host.Engine.Move(Camera.WorldToScreen(world));
    }

    public IEnumerable<SceneObject> Pointers => World.Owner.Children.Where(c => c.Name.StartsWith("Pointer"));

    public EntranceController Door(string name, uint roomIn, uint connected, Vector2 outPos, bool active = true)
    {
        var o = SceneObject.Create(name, World.Owner);
        var e = o.Add<EntranceController>();
        e.RoomIn = roomIn;
        e.ConnectedRoom = connected;
        var p = SceneObject.Create("Out", o);
        p.Transform.Position = new Vector3(outPos, 0f);
        e.point_out = p.Transform;
        o.SetActive(active);
        World.entranceDic.Add(e.EntranceTag, e);
        return e;
    }

    public TipControl_MainSceneAction Action(string id, uint room, Vector2 at, params string[] preconditions)
    {
        var o = SceneObject.Create("Action_" + id, World.Owner);
        o.Transform.Position = new Vector3(at, 0f);
        var a = o.Add<TipControl_MainSceneAction>();
        a.id = id;
        a.RoomTag = room;
        a.preconditions.AddRange(preconditions);
        World.tipActionPoints.Add(a);
        return a;
    }

    public TipControl_MainScene RoomPoint(string id, uint room, Vector2 at, params string[] subIds)
    {
        var o = SceneObject.Create("Point_" + id, World.Owner);
        o.Transform.Position = new Vector3(at, 0f);
        var p = o.Add<TipControl_MainScene>();
        p.ID = id;
        p.RoomTag = room;
        p.otherSubTipIdList.AddRange(subIds);
        World.tipPoints.Add(p);
        return p;
    }

    /// <summary>A close-up view in the overlay's list.</summary>
    public SceneObject Feature(string name)
    {
        var f = SceneObject.Create(name, Overlay.Owner);
        Overlay.featureList.Add(f);
        return f;
    }

    public TipControl_SubScene Sub(string id, SceneObject parent, Vector2 at = default)
    {
        var o = SceneObject.Create("Sub_" + id, parent);
        o.Transform.Position = new Vector3(at, 0f);
        var t = o.Add<TipControl_SubScene>();
        t.id = id;
        return t;
    }

    public int LevelTipCounter => SaveHandler.GetSystemData(GameSetting.Main!.SaveTitle.TipCounterTitle + Level.Key, 0);

    public void Dispose() => Kit.Dispose();
}
