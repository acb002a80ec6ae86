/*
 * Sets up a menu for tests in one constructor: a level kit, a catalogue built from the given
 * levels and groups, the camera and a 1080 by 1920 canvas that panels are placed on. A test makes
 * a kit, calls List or Panel to put a shipped panel on the canvas, and then drives it with
 * messages, taps and steps of frames or seconds. Notices and mail messages published meanwhile are
 * gathered in Notices and Mails. Levels come from the static helpers, and disposing the kit
 * disposes the level kit beneath it.
 */
using Roomlight.Game.Tests.Foundation;
using Roomlight.Game.Tests.Level;

namespace Roomlight.Game.Tests.Ui.LevelSelect;

/// <summary>
/// A small catalogue built through the game's own calls, the shipped string table, a canvas, and the shipped level
/// list and mode panels made on it: what the home would hold, on fixtures of the test's own.
/// </summary>
public sealed class MenuKit : IDisposable
{
    public LevelKit Kit { get; }
    public LevelTitleInfoController Catalogue { get; }
    public SceneObject Ui { get; }
    public List<string> Notices { get; } = new();
    public int Mails;

    public MenuKit(LevelTitleInfo[] levels, LevelGroupInfo[]? groups = null, Action? beforeBuild = null)
    {
        Kit = new LevelKit(levels);
        Kit.Settings.MlsCollection = ContentKit.Load<MLSCollection>(Kit.Host, "game/strings");
        var catalogue = LevelKit.Catalogue(levels);
        if (groups != null) catalogue.LevelGroups.AddRange(groups);
        // Runs once the strings and groups are in place but before the catalogue is built, so a
        // test can still change what the build will read.
        beforeBuild?.Invoke();
        Catalogue = Kit.Build(catalogue);
        MessageBus.Receive<PopUpPanelScript.NoticeWindowMessage>().Subscribe(m => Notices.Add(m.noticeMessage));
        MessageBus.Receive<GMailPanelScript.GMailMessage>().Subscribe(_ => Mails++);
        ContentKit.Instantiate(Kit.Host, "game/MainCamera");
        Ui = SceneObject.CreateUi("UiRoot");
        Ui.Add<Canvas>();
        var rect = Ui.Rect!;
        rect.SetSize(new System.Numerics.Vector2(1080, 1920));
        // The home keeps the red dots' manager, which the dots on the panels' cells register with.
        Ui.Add<NotificationPointManager>();
    }

    public GameHost Host => Kit.Host;

    public T Panel<T>(string key) where T : CommonPanelScript
    {
        // Each call makes a fresh copy under the canvas and leaves earlier ones there. The single
        // step lets the panel initialise itself, and the assertion names the key of one that did
        // not.
        var o = Templates.Instantiate(ContentKit.Load<Template>(Kit.Host, "game/ui/levelselect/" + key), Ui);
        Kit.Step();
        var panel = o.Get<T>()!;
        Assert.True(panel.IsInitialized, key);
        return panel;
    }

    public LevelSelectionScript List() => Panel<LevelSelectionScript>("LevelSelectionPanel");

    public void Open(int kind)
    {
        // The kind travels as passingInt: 0 shows the normal list and 2 the large level. Five
        // frames follow so that the cells are laid out before a test looks them up.
        MessageBus.Publish(new PanelMessage(PanelMessage.PanelType.LevelSelectionPanel) { passingInt = kind });
        Kit.Step(5);
    }

    public void Tap(Component c) => Tap(c.Owner);

    public void Tap(SceneObject o)
    {
        // Fails with the object's path when the engine does not accept the tap, so a test cannot
        // pass merely because its button was out of reach.
        Assert.True(Kit.Host.Engine.TapObject(o), o.Path);
        Kit.Step();
    }

    public void Step(int frames = 1) => Kit.Step(frames);
    public void StepSeconds(double s) => Kit.StepSeconds(s);

    public ManualWallClock WallClock => Kit.Host.Engine.WallClock;

    public static LevelTitleInfo Make(string key, LevelTitleInfo.LevelType type = LevelTitleInfo.LevelType.NormalLevel, int tags = 0, float hours = 0)
    {
        var l = LevelKit.Level(key, type, tags);
        l.TitleMlsID = "menus_skip";
        l.LevelThumb = new Sprite { Name = "thumb_" + key, Rect = new RectF(0, 0, 240, 150) };
        l.timeUnlockThumb = l.LevelThumb;
        l.unlockTimeHour = hours;
        return l;
    }

    /// <summary>Normal levels n1..nCount.</summary>
    public static LevelTitleInfo[] Normal(int count) =>
        Enumerable.Range(1, count).Select(i => Make("n" + i)).ToArray();

    public static void Complete(LevelTitleInfo level) => _ = level.LevelComplete(false);

    public void Dispose() => Kit.Dispose();
}
