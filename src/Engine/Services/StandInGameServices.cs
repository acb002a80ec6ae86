/*
 * Keeps one best score per leaderboard in memory, mirrored to a JSON file, and draws a leaderboard
 * from it. Score reads and writes go through a lazy load that runs once, and each new best is
 * written out at once. Showing a leaderboard merges the stored score with the fixed rivals, sorts
 * them and hands the rows to the static view, which builds the scene objects and returns the root
 * with its close button. The service owns that root and destroys it on close, on the next show or
 * on disposal. Nothing here takes a lock, so calls must not overlap across threads.
 */
using R3;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Desktop stand-in of the game-services layer. Sign-in always succeeds (the player is "You"); the best score per
/// leaderboard is kept in a small file beside the other stand-ins' records in the data folder, so it stands across runs as a real service's would; the
/// overlay lists it among a few fixed rivals. Completions come back at the next drain of the main-thread queue, as a
/// real service's would arrive later.
/// </summary>
public sealed class StandInGameServices : IGameServices, IDisposable
{
    public const string FileName = "standin-game-services.json";
    public const string PlayerName = "You";

    /// <summary>The rivals every stand-in leaderboard holds.</summary>
    public static IReadOnlyList<(string Name, long Score)> Rivals =>
    [
        ("Mara", 2400), ("Teodor", 1650), ("Ines", 1100), ("Kofi", 700), ("Yuki", 350), ("Pell", 120),
    ];

    /// <summary>
    /// Ids compare ordinally, so "Daily" and "daily" are two leaderboards.
    /// </summary>
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);
    private SceneObject? _overlay;
    private bool _loaded;

    public bool Initialized { get; private set; }
    public bool CloudSave { get; private set; }
    public bool SignedIn { get; private set; }

    /// <summary>The leaderboard the overlay shows, while it is up.</summary>
    public string? Showing => _overlay is { IsAlive: true } ? _showing : null;
    /// <summary>
    /// Can outlive an overlay destroyed from elsewhere, which is why Showing checks that the
    /// overlay is alive before giving it.
    /// </summary>
    private string? _showing;

    /// <summary>The best score kept for a leaderboard, if any.</summary>
    public long? BestScore(string leaderboardId)
    {
        // Loading on demand lets this answer before Initialize or sign-in; an id without a score
        // gives null, not 0.
        Load();
        return _best.TryGetValue(leaderboardId, out var v) ? v : null;
    }

    public void Initialize(bool cloudSave, bool autoSignIn, bool autoCloudLoad)
    {
        Initialized = true;
        CloudSave = cloudSave;
        // No callback is passed, so an automatic sign-in shows only in SignedIn.
        if (autoSignIn) SignIn(null);
    }

    public void SignIn(Action<bool>? done)
    {
        SignedIn = true;
        Later(done, true);
    }

    public void SubmitScore(string leaderboardId, long score, Action<bool>? done)
    {
        // A refused submission leaves the scores and the file untouched and still reports back,
        // with false.
        if (!SignedIn || string.IsNullOrEmpty(leaderboardId))
        {
            Later(done, false);
            return;
        }
        Load();
        // A first score is stored whatever its value, even 0 or below; after that only a strictly
        // higher one is. With 500 stored, 500 or 300 writes nothing, yet done still gets true.
        if (!_best.TryGetValue(leaderboardId, out var best) || score > best)
        {
            _best[leaderboardId] = score;
            Save();
        }
        Later(done, true);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            Log.Error("Game services: no leaderboard id to show");
            return;
        }
        // Showing a leaderboard signs the player in silently, so scores submitted afterwards are
        // accepted.
        if (!SignedIn) SignedIn = true;
        // The old overlay must go before _overlay is reassigned, or it would stay on screen with
        // nothing left to close it.
        CloseOverlay();
        Load();
        var rows = Rivals.Select(r => (r.Name, r.Score, Player: false)).ToList();
        if (_best.TryGetValue(leaderboardId, out var mine)) rows.Add((PlayerName, mine, true));
        // Highest score first; on a tie false sorts before true, so the rival stays above the
        // player. A player with 700 lands fifth, just under Kofi.
        rows.Sort(static (a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.Player.CompareTo(b.Player));
        _showing = leaderboardId;
        _overlay = StandInGameServicesView.Leaderboard(rows, out var close);
        close.Clicks.Subscribe(_ => CloseOverlay());
    }

    public void CloseOverlay()
    {
        // The overlay may already have been destroyed elsewhere, so this can be called at any time
        // and repeatedly.
        if (_overlay is { IsAlive: true }) _overlay.Destroy();
        _overlay = null;
        _showing = null;
    }

    /// <summary>
    /// Scores need no flush here, as SubmitScore saves each new best itself.
    /// </summary>
    public void Dispose() => CloseOverlay();

    private static void Later(Action<bool>? done, bool ok)
    {
        // Posting keeps done from running inside the call that caused it; a null done queues
        // nothing.
        if (done != null) MainThreadQueue.Post(() => done(ok));
    }

    // Beside the other stand-ins' records, outside the save.
    private static string Folder => System.IO.Path.Combine(AppInfo.PersistentDataPath, "services");
    /// <summary>
    /// This property hides the System.IO class of the same name, hence the full qualification in
    /// these two members.
    /// </summary>
    private string Path => System.IO.Path.Combine(Folder, FileName);

    private void Load()
    {
        if (_loaded) return;
        // Set before reading, so a missing or unreadable file is tried once and not at every call.
        _loaded = true;
        try
        {
            if (!File.Exists(Path)) return;
            var read = JsonSerializer.Deserialize<Dictionary<string, long>>(File.ReadAllText(Path));
            // Entries are copied into the existing dictionary, which keeps its ordinal comparer; a
            // file holding just "null" adds nothing.
            if (read != null) foreach (var (k, v) in read) _best[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warn($"Game services stand-in: {FileName} could not be read ({e.GetType().Name}); starting with no scores");
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            // Writing a temporary file and then moving it over the real one means a write that
            // fails midway leaves the previous scores intact.
            var temp = Path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_best));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged: the new best remains in memory for this run.
            Log.Warn($"Game services stand-in: {FileName} could not be written ({e.GetType().Name})");
        }
    }
}

/// <summary>The stand-in's leaderboard overlay, on a top-level canvas above the game and its ads.</summary>
internal static class StandInGameServicesView
{
    private const int Order = 30020;
    private static readonly Color Night = Color.Parse("#101626E8");
    private static readonly Color Card = Color.Parse("#F4F1EAFF");
    private static readonly Color Ink = Color.Parse("#2B2233FF");
    private static readonly Color Mine = Color.Parse("#F2B632FF");
    private static readonly Color Stripe = Color.Parse("#E6E0D2FF");
    private static readonly Color Band = Color.Parse("#2F4B7CFF");
    private static readonly Color White = Color.Parse("#FFFFFFFF");

    /// <summary>
    /// Draws the rows in the order given, so the caller must sort them first. The caller also owns
    /// the returned root and must subscribe to the button, which does nothing by itself.
    /// </summary>
    public static SceneObject Leaderboard(List<(string Name, long Score, bool Player)> rows, out Button close)
    {
        var root = SceneObject.CreateUi("StandInLeaderboard");
        var canvas = root.Add<Canvas>();
        canvas.LayerName = SortingLayers.Mask;
        canvas.Order = Order;
        Ui("Backdrop", root, Night).Owner.Rect!.Stretch();

        var card = Ui("Card", root, Card);
        var c = card.Owner.Rect!;
        c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0.5f, 0.5f);
        c.SizeDelta = new Vector2(900, 1320);

        var band = Ui("Band", card.Owner, Band);
        var b = band.Owner.Rect!;
        b.AnchorMin = new Vector2(0, 1);
        b.AnchorMax = new Vector2(1, 1);
        b.Pivot = new Vector2(0.5f, 1);
        b.SizeDelta = new Vector2(0, 170);
        b.AnchoredPosition = Vector2.Zero;
        Label("Title", band.Owner, "Leaderboard", 72, White, TextAlignment.MiddleCenter).Rect!.Stretch();

        const float rowHeight = 118;
        for (var i = 0; i < rows.Count; i++)
        {
            var (name, score, player) = rows[i];
            // The player's row is always highlighted; the others alternate, odd ones taking the
            // card's own colour.
            var row = Ui("Row" + i, card.Owner, player ? Mine : i % 2 == 0 ? Stripe : Card);
            var r = row.Owner.Rect!;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(820, rowHeight - 8);
            // Rows hang from the card's top edge below the 170-high band: row 0 starts at -200,
            // row 6 at -908 and ends at -1018. The close button's top is at -1160, so eight rows
            // fit and a ninth would overlap it.
            r.AnchoredPosition = new Vector2(0, -200 - i * rowHeight);
            Label("Rank", row.Owner, (i + 1).ToString(CultureInfo.InvariantCulture), 52, Ink, TextAlignment.MiddleLeft).Rect!.Stretch(30, 0, 700, 0);
            Label("Name", row.Owner, name, 52, Ink, TextAlignment.MiddleLeft).Rect!.Stretch(130, 0, 260, 0);
            Label("Score", row.Owner, score.ToString("N0", CultureInfo.InvariantCulture), 52, Ink, TextAlignment.MiddleRight).Rect!.Stretch(500, 0, 30, 0);
        }

        var closeImage = Ui("Close", card.Owner, Band);
        var k = closeImage.Owner.Rect!;
        k.AnchorMin = k.AnchorMax = new Vector2(0.5f, 0);
        k.Pivot = new Vector2(0.5f, 0);
        k.SizeDelta = new Vector2(360, 120);
        k.AnchoredPosition = new Vector2(0, 40);
        Label("Text", closeImage.Owner, "Close", 56, White, TextAlignment.MiddleCenter).Rect!.Stretch();
        close = closeImage.Owner.Add<Button>();
        return root;
    }

    private static Image Ui(string name, SceneObject parent, Color color)
    {
        var img = SceneObject.CreateUi(name, parent).Add<Image>();
        img.Color = color;
        return img;
    }

    private static Text Label(string name, SceneObject parent, string value, float size, Color color, TextAlignment alignment)
    {
        var text = SceneObject.CreateUi(name, parent).Add<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = false;
        // Labels take no pointer hits, so a press on the word "Close" reaches the button's image
        // beneath.
        text.RaycastTarget = false;
        return text;
    }
}
