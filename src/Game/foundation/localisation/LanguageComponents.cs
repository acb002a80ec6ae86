/// <summary>Shows the localised string of a numeric id in its text widget.</summary>
public sealed class MLSText : Component
{
    public int index;

    protected override void OnFirstRun() => LanguageTexts.Show(this, index);
}

/// <summary>The same as <see cref="MLSText"/>, for a rich-text widget.</summary>
public sealed class MLSTextPro : Component
{
    public int index;

    protected override void OnFirstRun() => LanguageTexts.Show(this, index);
}

internal static class LanguageTexts
{
    /// <summary>
    /// Both text components end up here and look for the same Text widget. A missing widget or
    /// unloaded settings is logged with the object's path and the widget keeps its authored text;
    /// nothing tries again later, so the settings must be loaded before the component first runs.
    /// </summary>
    public static void Show(Component c, int index)
    {
        var text = c.Get<Text>();
        if (text == null) { Log.Error($"{c.Owner.Path}: {c.GetType().Name} needs a Text on its object"); return; }
        if (GameSetting.Main == null)
        {
            Log.Error($"{c.Owner.Path}: {c.GetType().Name} {index}: the settings are not loaded yet, so there is no string table");
            return;
        }
        text.Value = GameSetting.Main.GetMultiLanguageString(index);
    }
}

/// <summary>Picks the text of the current language from an authored list; Thai also switches the font.</summary>
public sealed class SwitchLanguageOnStart : Component
{
    public sealed class LanguageAndText
    {
        /// <summary>
        /// FromDevice never yields Portuguese, French or German, so an entry for one of those is
        /// never the current language.
        /// </summary>
        public GameLanguageManager.SupportedLanguage language;
        public string text = "";
    }

    /// <summary>
    /// Order matters: the first entry is the fallback text.
    /// </summary>
    public List<LanguageAndText> languageAndTexts = new();
    public TextFont? thaiFont;

    protected override void OnFirstRun()
    {
        var widget = Get<Text>();
        if (widget == null) { Log.Error($"{Owner.Path}: SwitchLanguageOnStart needs a Text on its object"); return; }
        if (languageAndTexts.Count == 0) { Log.Error($"{Owner.Path}: SwitchLanguageOnStart has no entries"); return; }
        var current = GameLanguageManager.CurrentLanguage;
        LanguageAndText? match = null;
        // Counted rather than stopping at the first hit, so duplicates can be told from a single
        // match: with Thai current and two Thai entries, matches is 2 and entry 0 is shown.
        var matches = 0;
        foreach (var e in languageAndTexts)
        {
            if (e == null || e.language != current) continue;
            match = e;
            matches++;
        }
        // Only a single unambiguous entry is trusted; otherwise the first entry stands.
        widget.Value = (matches == 1 ? match! : languageAndTexts[0])?.text ?? "";
        // Depends on the current language, not on which entry was chosen, so the fallback text
        // gets the Thai font too.
        if (current == GameLanguageManager.SupportedLanguage.Thai && thaiFont != null) widget.Font = thaiFont;
    }
}

/// <summary>Swaps images to the sprites drawn for the current language.</summary>
public sealed class LanguageSpriteHolder : Component
{
    public sealed class LanguageWithSprite
    {
        public GameLanguageManager.SupportedLanguage language;
        public Sprite? sprite;
    }

    public sealed class ImageAndMultiLanguage
    {
        public Image? image;
        public List<LanguageWithSprite> sprites = new();
    }

    public List<ImageAndMultiLanguage> imageAndMultiLanguages = new();

    protected override void OnFirstRun()
    {
        var current = GameLanguageManager.CurrentLanguage;
        foreach (var entry in imageAndMultiLanguages)
        {
            if (entry?.image == null) continue;
            foreach (var s in entry.sprites)
            {
                // No match leaves the authored sprite and size alone. The loop does not stop at a
                // match, so the last entry for the language wins.
                if (s == null || s.language != current) continue;
                entry.image.Sprite = s.sprite;
                // Must follow the sprite assignment, because the native size comes from the sprite
                // being shown.
                entry.image.SetNativeSize();
            }
        }
    }
}

/// <summary>Shows the objects made for the current language and hides the others.</summary>
public sealed class LangueChange : Component
{
    public sealed class LanguageWithSceneObject
    {
        public GameLanguageManager.SupportedLanguage language;
        public SceneObject? go;
    }

    public List<LanguageWithSceneObject> languageWithSceneObjects = new();

    protected override void OnFirstRun() => SwitchLanguage();

    public void SwitchLanguage()
    {
        if (languageWithSceneObjects.Count == 0) { Log.Error($"{Owner.Path}: LangueChange has no entries"); return; }
        var current = GameLanguageManager.CurrentLanguage;
        var any = false;
        foreach (var e in languageWithSceneObjects)
        {
            // An entry without an object does not count as a match, so it cannot hold back the
            // fallback below.
            if (e?.go == null) continue;
            var mine = e.language == current;
            any |= mine;
            // List each object once: a later entry for the same object overrides the state set
            // here.
            e.go.SetActive(mine);
        }
        // With only English and Korean entries and Japanese current, the loop hides both, then
        // entry 0 is shown again.
        if (!any) languageWithSceneObjects[0]?.go?.SetActive(true);
    }
}
