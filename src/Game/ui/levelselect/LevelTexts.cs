using System.Globalization;

/// <summary>The pictures and titles the lists show of a level; what content leaves out is a blank spot, logged once per level.</summary>
internal static class LevelTexts
{
    public static string Title(LevelTitleInfo level)
    {
        var text = string.IsNullOrEmpty(level.TitleMlsID) ? "" : MyHelperMethods.GetMlsString(level.TitleMlsID);
        if (text.Length == 0)
            Log.ErrorOnce("level-title:" + level.Key, $"Level \"{level.Key}\" has no title text (\"{level.TitleMlsID}\"); its list cell shows none");
        return text;
    }

    public static Sprite? Thumb(LevelTitleInfo level)
    {
        if (level.LevelThumb == null)
            Log.ErrorOnce("level-thumb:" + level.Key, $"Level \"{level.Key}\" has no thumbnail; its list cell shows a blank picture");
        return level.LevelThumb;
    }

    public static Sprite? TimeUnlockThumb(LevelTitleInfo level)
    {
        if (level.timeUnlockThumb == null)
            Log.ErrorOnce("level-timethumb:" + level.Key, $"Level \"{level.Key}\" has no time-unlock picture; the list's header shows a blank one");
        return level.timeUnlockThumb;
    }

    /// <summary>The level's wait in hours; a negative or non-finite one is logged and waits nothing.</summary>
    public static double WaitHours(LevelTitleInfo level)
    {
        var h = level.unlockTimeHour;
        if (float.IsFinite(h) && h >= 0) return h;
        Log.ErrorOnce("level-wait:" + level.Key, $"Level \"{level.Key}\" has an unusable unlockTimeHour ({h.ToString(CultureInfo.InvariantCulture)}); it waits no time");
        return 0;
    }

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"{0}/{1}" of two counts.</summary>
    public static string Progress(int done, int total) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);

    public static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    public static void Show(Component? c, bool on) => Show(c?.Owner, on);
}
