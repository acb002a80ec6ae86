/*
 * Builds the widget trees of the sample banner and full-screen ads, and runs the full-screen
 * countdown. Each builder makes its own root canvas and returns that root, which the ad object
 * keeps as its view and destroys to take the ad down. FullScreen also hands out the countdown and
 * the close button, and its caller then attaches the Finished handler and the click subscription.
 * The countdown ticks in OnUpdate and calls Finished once at zero, which is how a rewarded ad
 * comes to report its reward.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The stand-in ads' widgets, on top-level canvases above everything the game draws. Sizes are canvas units of the
/// 1080-wide reference canvas, where one density-independent point is three units.
/// </summary>
internal static class StandInAdViews
{
    private const int BannerOrder = 30000;
    /// <summary>
    /// Higher than the banner's order, so a full-screen ad covers a banner that is still up.
    /// </summary>
    private const int FullScreenOrder = 30010;
    private const float Point = 3f;

    private static readonly Color Paper = Color.Parse("#F4F1EAFF");
    private static readonly Color Ink = Color.Parse("#2B2233FF");
    private static readonly Color Badge = Color.Parse("#F2B632FF");
    private static readonly Color Night = Color.Parse("#141B2DFF");
    private static readonly Color Card = Color.Parse("#2F4B7CFF");
    private static readonly Color White = Color.Parse("#FFFFFFFF");

    public static SceneObject Banner(BannerPosition position)
    {
        var root = CanvasRoot("StandInBanner", BannerOrder);
        var bottom = position == BannerPosition.Bottom;
        var bar = Ui("Banner", root, Paper);
        var r = bar.Owner.Rect!;
        // Anchor and pivot share the same edge value, so the 960 × 150 bar lies flush against the
        // bottom or top with no offset.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, bottom ? 0f : 1f);
        r.Pivot = new Vector2(0.5f, bottom ? 0f : 1f);
        r.SizeDelta = new Vector2(320, 50) * Point;
        r.AnchoredPosition = Vector2.Zero;

        var badge = Ui("Badge", bar.Owner, Badge);
        var b = badge.Owner.Rect!;
        b.AnchorMin = b.AnchorMax = b.Pivot = new Vector2(0f, 0.5f);
        b.SizeDelta = new Vector2(34, 20) * Point;
        b.AnchoredPosition = new Vector2(6 * Point, 0);
        Label("Text", badge.Owner, "Ad", 40, Ink).Rect!.Stretch();

        var text = Label("Text", bar.Owner, "Sample banner ad · 320 × 50", 44, Ink);
        // The badge spans 18 to 120 units from the left (6 and 34 points), so a margin of 132
        // starts the text 12 units after it.
        text.Rect!.Stretch(left: 44 * Point);
        return root;
    }

    public static SceneObject FullScreen(bool rewarded, float seconds, out StandInAdCountdown countdown, out Button close)
    {
        var root = CanvasRoot(rewarded ? "StandInRewardedAd" : "StandInInterstitialAd", FullScreenOrder);
        // The backdrop takes every tap, so nothing under the ad reacts while it is up.
        var backdrop = Ui("Backdrop", root, Night);
        backdrop.Owner.Rect!.Stretch();

        var card = Ui("Card", root, Card);
        var c = card.Owner.Rect!;
        c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0.5f, 0.5f);
        c.SizeDelta = new Vector2(860, 700);
        var title = Label("Title", card.Owner, rewarded ? "Rewarded video" : "Interstitial", 84, White);
        // Margins run left, bottom, right, top. In the 700-high card the title takes 360 to 620
        // from the bottom and the subtitle 120 to 340, so they do not overlap.
        title.Rect!.Stretch(40, 360, 40, 80);
        var sub = Label("Subtitle", card.Owner, "Sample ad", 52, Badge);
        sub.Rect!.Stretch(40, 120, 40, 360);

        var timer = Label("Countdown", root, "", 56, White);
        var t = timer.Rect!;
        // Pinned by its own top right corner, so the negative offsets below move it inwards; the
        // close button mirrors this at the top left.
        t.AnchorMin = t.AnchorMax = t.Pivot = new Vector2(1f, 1f);
        t.SizeDelta = new Vector2(520, 120);
        t.AnchoredPosition = new Vector2(-40, -60);
        timer.Alignment = TextAlignment.MiddleRight;

        var closeImage = Ui("Close", root, White);
        var k = closeImage.Owner.Rect!;
        k.AnchorMin = k.AnchorMax = k.Pivot = new Vector2(0f, 1f);
        k.SizeDelta = new Vector2(240, 110);
        k.AnchoredPosition = new Vector2(40, -60);
        Label("Text", closeImage.Owner, "Close", 52, Ink).Rect!.Stretch();
        close = closeImage.Owner.Add<Button>();

        // Lives on the root, so destroying the view ends the countdown with it.
        countdown = root.Add<StandInAdCountdown>();
        countdown.Label = timer;
        countdown.Rewarded = rewarded;
        // Must start above zero: OnUpdate returns at once for a spent countdown, so a setting of
        // zero or less would never reach Finished by ticking.
        countdown.Remaining = Math.Max(0.1f, seconds);
        // Fills the label now, so it is not blank until the first update.
        countdown.Refresh();
        return root;
    }

    private static SceneObject CanvasRoot(string name, int order)
    {
        var o = SceneObject.CreateUi(name);
        var canvas = o.Add<Canvas>();
        canvas.LayerName = SortingLayers.Mask;
        canvas.Order = order;
        return o;
    }

    private static Image Ui(string name, SceneObject parent, Color color)
    {
        var img = SceneObject.CreateUi(name, parent).Add<Image>();
        img.Color = color;
        return img;
    }

    private static Text Label(string name, SceneObject parent, string value, float size, Color color)
    {
        var text = SceneObject.CreateUi(name, parent).Add<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Wrap = false;
        // Labels never take taps; the button under them does.
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>Counts a full-screen stand-in ad down in real time, so a paused game does not stop it.</summary>
internal sealed class StandInAdCountdown : Component
{
    public Text? Label;
    public bool Rewarded;
    public float Remaining;
    /// <summary>
    /// Set by the ad after the view is built; cleared when the countdown ends.
    /// </summary>
    public Action? Finished;

    protected internal override void OnUpdate()
    {
        if (Remaining <= 0f) return;
        Remaining -= Time.RealDelta;
        if (Remaining <= 0f) Finish();
        else Refresh();
    }

    /// <summary>
    /// Ends the countdown, either from the tick that reaches zero or early through the ad's
    /// FinishCountdown.
    /// </summary>
    public void Finish()
    {
        // Remaining alone cannot tell whether the end was handled, since OnUpdate has already
        // brought it to zero or below when it calls here. A handler still attached means it was
        // not.
        if (Remaining <= 0f && Finished == null) return;
        Remaining = 0f;
        Refresh();
        var f = Finished;
        // Cleared before the call, so a handler that leads back here cannot raise the end twice.
        Finished = null;
        f?.Invoke();
    }

    public void Refresh()
    {
        if (Label == null) return;
        // Rounds up, so 4.2 seconds shows 5 and 0.1 shows 1; the number never reads 0 while time
        // is left. At zero a rewarded ad shows its message and an interstitial an empty label.
        var s = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
        Label.Value = Remaining > 0f
            ? (Rewarded ? "Reward in " + s + " s" : s + " s")
            : (Rewarded ? "Reward earned" : "");
    }
}
