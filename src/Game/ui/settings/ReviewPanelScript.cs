/// <summary>
/// The rating panel: shown once per save, on the first arrival home after the third normal level, it asks for a
/// star rating and sends four or five stars to the game's store page. The desktop has no store: while the
/// configured address is empty those players are thanked instead.
/// </summary>
public sealed class ReviewPanelScript : CommonPanelScript
{
    /// <summary>The store page's address in the build configuration; only https is opened.</summary>
    public const string StorePageSetting = "rating.storePageUrl";
    public const string ThanksMlsId = "menus_review_thanks";
    private const int StarsForStore = 3;

    private sealed class State
    {
        public ReviewPanelScript? instance;
    }

    /// <summary>The rating panel of the current scene, once it has set itself up.</summary>
    public static ReviewPanelScript? Instance => GameSession.Of<State>().instance;

    /// <summary>The key of the saved flag; a panel without one is never shown.</summary>
    public string id = "";
    public Button? btnGo;
    /// <summary>The five stars in order; each taps through the button on its object.</summary>
    public Image?[] Stars = [];

    /// <summary>The panel was shown already (system data under <see cref="id"/>); null until set up with an id.</summary>
    public SaveObject<bool>? isReviewed;
    /// <summary>The chosen star count, 0 before a star is tapped.</summary>
    public int startLevel;

    public override void Initialize()
    {
        base.Initialize();
        GameSession.Of<State>().instance = this;
        if (string.IsNullOrWhiteSpace(id))
        {
            Log.Error($"{Owner.Path}: ReviewPanelScript has no id to keep its shown flag under; the panel is never shown");
            return;
        }
        isReviewed = new SaveObject<bool>(id, false);
        // Shown once already: nothing here can be tapped again.
        if (isReviewed.value) return;

        foreach (var star in Stars)
            if (star != null) star.Color = star.Color.WithAlpha(0f);
        if (btnGo != null)
        {
            btnGo.Interactable = false;
            btnGo.Clicks.Subscribe(this, static (_, p) => p.Go()).AddTo(this);
        }
        for (var i = 0; i < Stars.Length; i++)
        {
            var star = Stars[i];
            if (star == null) continue;
            var button = star.Get<Button>();
            if (button == null)
            {
                Log.Error($"{star.Owner.Path}: the rating panel's star {i + 1} has no Button; it cannot be chosen");
                continue;
            }
            var count = i + 1;
            button.Clicks.Subscribe(_ => Choose(count)).AddTo(this);
        }
    }

    /// <summary>Called by the home on each arrival: opens the panel the first time the player qualifies.</summary>
    public void ShowPanel()
    {
        if (isReviewed == null || isReviewed.value) return;
        if ((LevelTitleInfoController.Instance?.SubLevelCompleteCount ?? 0) <= 2) return;
        // Saved before it opens, so however the player leaves it, it never comes back.
        isReviewed.SetValue(true, true);
        Show(true);
    }

    private void Choose(int count)
    {
        for (var i = 0; i < Stars.Length; i++)
            if (Stars[i] is { } star) star.Color = i < count ? Color.White : Color.White.WithAlpha(0f);
        startLevel = count;
        if (btnGo != null) btnGo.Interactable = true;
    }

    private void Go()
    {
        if (startLevel > StarsForStore) OpenStorePage();
        Show(false);
    }

    private static void OpenStorePage()
    {
        var address = ServiceSettings.Get(StorePageSetting);
        if (string.IsNullOrEmpty(address))
        {
            PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString(ThanksMlsId), null);
            return;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            // The address is configuration, not a secret; the setting's name says where to mend it.
            Log.Error($"{ServiceSettings.FileName}: {StorePageSetting} is not an https address; the store page is not opened");
            PopUpPanelScript.ShowNoticeWindow(MyHelperMethods.GetMlsString(ThanksMlsId), null);
            return;
        }
        AppInfo.OpenUrl(uri.AbsoluteUri);
    }

    private void Show(bool active)
    {
        if (anim == null || !anim.IsAlive)
        {
            Owner.SetActive(active);
            return;
        }
        anim.SetActive(active).Subscribe(
            static _ => { },
            static r => { if (r.IsFailure) Log.Error("The rating panel's show or hide animation failed", r.Exception); })
            .AddTo(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var s = GameSession.Of<State>();
        if (ReferenceEquals(s.instance, this)) s.instance = null;
    }
}
