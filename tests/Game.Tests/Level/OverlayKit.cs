/*
 * Provides the scene, level data and content on disk that overlay tests need, and the helpers that
 * drive them. The constructor writes a small content folder, loads the templates from it, makes
 * the level current, creates the world root and starts collecting events. A test then adds dialogs
 * or saved items and calls Build, which instantiates the overlay and exposes it as Overlay. After
 * that, Run starts a stream, Step and Seconds move time, and the query members read the state.
 * Dispose shuts the game host down and deletes the folder.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using R3;

namespace Roomlight.Game.Tests.Level;

/// <summary>
/// A level scene for overlay tests: a bare world root (no rooms, no player) whose walk stream a test drives, and
/// the shipped overlay template, without its pictures, over a level of two close-ups, two expressions and six
/// items. Dialogs and the restriction are set by the test before the overlay is built.
/// </summary>
public sealed class OverlayKit : IDisposable
{
    /// <summary>
    /// Owns the game host. As a field initialiser it runs before the constructor body, so the host
    /// exists when the first scene object is created.
    /// </summary>
    public NodeKit Nodes { get; } = new();
    public GameHost Game => Nodes.Game;
    public PuzzleLevelInfo Level { get; } = new() { ID = "overlay-test" };
    public LevelRootScript World { get; }
    /// <summary>
    /// Null until Build has run; a second Build replaces it with the new overlay.
    /// </summary>
    public LevelSubRootScript Overlay { get; private set; } = null!;
    public List<EventMessage> Events { get; } = new();
    public List<Sprite> ItemSprites { get; } = new();
    /// <summary>
    /// The random name gives each kit its own folder, so kits alive at the same time do not
    /// overwrite one another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "roomlight-overlay-" + Guid.NewGuid().ToString("N"));
    private readonly Template _overlay;

    public OverlayKit()
    {
        var cam = SceneObject.Create("MainCamera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Add<Camera>();
        // Has to come before the first Load, since it writes the templates and points
        // ContentPaths.Root at them.
        WriteContent();
        Level.featureTemplates = [Load("t/FeatureA"), Load("t/FeatureB")];
        Level.ExpressionTemplates.AddRange([Load("t/ExprA"), Load("t/ExprB")]);
        // Six items against a bar of five cells: with items 0 to 4 held, item 5 is still a new one
        // that finds the bar full. The index in the list is the item index.
        for (var i = 0; i < 6; i++) ItemSprites.Add(Sprite.FromTexture(new Texture("item" + i, null, 200, 200)));
        Level.levelItems.AddRange(ItemSprites);
        for (var i = 0; i < 3; i++) Level.LevelAvatorIcons.Add(Sprite.FromTexture(new Texture("avatar" + i, null, 64, 64)));
        _overlay = Load("game/level/LevelOverlay");
        PuzzleLevelInfo.currentLevel = Level;
        World = SceneObject.Create("World").Add<LevelRootScript>();
        // There is no player here whose arrival could clear this flag, so it is set by hand.
        World.needEnterLevelDialog!.value = false;
        // Only these three event types are collected; a test that waits for another type in Events
        // would not see it.
        MessageBus.Receive<EventMessage>().Where(e => e.type is EventMessage.EventType.LevelFeatureOpen or EventMessage.EventType.Custom
            or EventMessage.EventType.ItemUsed).Subscribe(Events.Add);
    }

    /// <summary>A sentence record; its text is the string id itself.</summary>
    public static DialogSentenceInfo Line(bool left, string id, int expression = 0) =>
        new() { leftDialog = left, sentenceMlsId = id, expressionIndex = expression };

    public static DialogInfo Dialog(ulong tag, params DialogSentenceInfo[] lines)
    {
        var d = new DialogInfo { dialogCharacterTag = tag };
        d.dialogSentences.AddRange(lines);
        return d;
    }

    /// <summary>Builds the overlay and lets the components set up behind it.</summary>
    public LevelSubRootScript Build()
    {
        // Sentences show their string ids, so a test can read which one a cell holds.
        var table = new MLSCollection();
        // OfType drops null entries, so a missing restriction dialog is allowed. The table is
        // filled here once, so dialogs added after Build have no text in it.
        foreach (var d in Level.dialogInfos.Append(GameSetting.Main!.LevelRestrictionDialog).OfType<DialogInfo>())
            foreach (var s in d.dialogSentences)
                table.dataList.Add(new MLSCollection.Data { ID = s.sentenceMlsId, MLS = Text(s.sentenceMlsId) });
        GameSetting.Main.MlsCollection = table;
        Templates.Instantiate(_overlay, null);
        Overlay = LevelSubRootScript.Instance!;
        // Instance is set as a result of the instantiation; without this check a failed set-up
        // would surface later as a null reference.
        Assert.NotNull(Overlay);
        Step(2);
        return Overlay;
    }

    /// <summary>
    /// Every language gets the same text, so results do not depend on the language in use.
    /// </summary>
    private static MultiLanguageString Text(string t) => new()
    {
        Chinese = t, English = t, ChineseTraditional = t, Japanese = t, Korean = t, Spanish = t, Vietnamese = t, Thai = t,
    };

    public void Step(int frames = 1) => Game.Step(frames);
    public void Seconds(double s) => Game.StepSeconds(s);

    /// <summary>Subscribes and reports whether the stream has completed.</summary>
    public static Func<bool> Run(Observable<Unit> stream)
    {
        // The second callback runs when the stream completes, with success or failure alike, so
        // true means ended and not necessarily succeeded. A stream that completes during Subscribe
        // already reports true on the first call. Tests that ignore the result still need this
        // call, because it makes the subscription.
        var done = false;
        stream.Subscribe(_ => { }, _ => done = true);
        return () => done;
    }

    /// <summary>The player starts a walk (the world root says so on its walk stream).</summary>
    public void Walk()
    {
        World.playerDestinationReached.OnNext(false);
        Step(4);
    }

    public void TapNext() => Game.Engine.TapObject(Overlay.btnNextDialog!.Owner);

    public DialogCellScript Cell(bool left, int row) =>
        (left ? Overlay.leftDialogRoot! : Overlay.rightDialogRoot!).GetChild(row).Owner.Get<DialogCellScript>()!;

    /// <summary>
    /// Without a name, events from any sender are counted.
    /// </summary>
    public int Count(EventMessage.EventType type, string? name = null) =>
        Events.Count(e => e.type == type && (name == null || e.senderName == name));

    /// <summary>
    /// Looks for the overlay's own id in the lock, so a lock held by something else does not count.
    /// </summary>
    public bool MovementLocked => World.playerActingLock.Contains(Overlay.Owner.Id);

    /// <summary>
    /// Both parts are needed: a mask can be active while faded out, or opaque while a parent is
    /// switched off.
    /// </summary>
    public bool MaskCoversWorld => Overlay.mask!.Owner.ActiveInTree && Overlay.mask.Color.A > 0.01f;

    public Template Load(string key) => Foundation.ContentKit.Load<Template>(Game, key);

    // The shipped overlay and talk mark without their pictures, beside small close-ups and expressions.
    private void WriteContent()
    {
        var shipped = ContentPaths.Discover(AppContext.BaseDirectory)!;
        Directory.CreateDirectory(_dir);
        var catalog = new JsonObject();
        void Add(string key, JsonNode doc)
        {
            // Keys contain slashes but the files lie flat in one folder: t/FeatureA becomes
            // t_FeatureA.json, and the catalog maps the key back to that name.
            var file = key.Replace('/', '_') + ".json";
            doc["key"] = key;
            File.WriteAllText(Path.Combine(_dir, file), doc.ToJsonString());
            catalog[key] = new JsonObject { ["kind"] = "template", ["file"] = file };
        }
        foreach (var key in new[] { "game/level/LevelOverlay", "game/level/TalkMark" })
        {
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, key + ".json")))!;
            // The catalog written here lists templates only, so a sprite key left in a document
            // would have no entry to resolve to.
            StripSprites(doc);
            Add(key, doc);
        }
        // Anchors from 0 to 1 with a size of zero stretch the element over its whole parent.
        JsonNode Ui(string name, params JsonNode[] children) => new JsonObject
        {
            ["name"] = name,
            ["rect"] = JsonNode.Parse("""{ "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }"""),
            ["children"] = new JsonArray(children),
        };
        JsonNode Template(JsonNode root) => new JsonObject { ["$kind"] = "template", ["root"] = root };
        // The Image gives the lamp something that a drop can hit; the second close-up stays empty.
        var lamp = JsonNode.Parse("""{ "name": "Lamp", "rect": { "pos": [0, 200], "size": [300, 300] }, "components": [ { "$type": "Image" } ] }""")!;
        Add("t/FeatureA", Template(Ui("FeatureA", lamp)));
        Add("t/FeatureB", Template(Ui("FeatureB")));
        Add("t/ExprA", Template(Ui("ExprA")));
        Add("t/ExprB", Template(Ui("ExprB")));
        // Written after the last Add, so it holds every entry, and before Root makes the folder
        // the content source.
        File.WriteAllText(Path.Combine(_dir, ContentPaths.CatalogFile), catalog.ToJsonString());
        ContentPaths.Root = _dir;
    }

    /// <summary>
    /// Walks objects and arrays to any depth and removes each property named sprite. Plain values
    /// match neither case and end the recursion.
    /// </summary>
    private static void StripSprites(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                o.Remove("sprite");
                foreach (var (_, v) in o.ToList()) if (v != null) StripSprites(v);
                break;
            case JsonArray a:
                foreach (var v in a) if (v != null) StripSprites(v);
                break;
        }
    }

    public void Dispose()
    {
        Nodes.Dispose();
        // A file that is still in use must not fail a test that has passed, so the folder may stay
        // behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
