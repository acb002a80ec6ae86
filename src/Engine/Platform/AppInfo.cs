using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>The languages a device may report. Chinese without a script or region stays plain <see cref="Chinese"/>.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    ChineseSimplified,
    ChineseTraditional,
    Chinese,
    Japanese,
    Korean,
    Vietnamese,
    Thai,
    Spanish,
    Portuguese,
    French,
    German,
}

/// <summary>
/// What the program is and where it runs: names, version, language, the per-user data folder, links out. The
/// engine does not know which game it runs: the game tells it at start-up with <see cref="Identify"/>.
/// </summary>
public static class AppInfo
{
    private sealed class State
    {
        public string? ProductName;
        public string? AppId;
        public string? DataPath;
        public Action<string>? Launcher;
        public SystemLanguage? OverrideLanguage;
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>
    /// Tells the engine which game it runs, for the rest of the run: the product name (which names the per-user
    /// data folder and is the save file's default password) and the application id.
    /// </summary>
    public static void Identify(string productName, string appId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        var s = S;
        s.ProductName = productName;
        s.AppId = appId;
    }

    /// <summary>The game's product name, as told by <see cref="Identify"/>; reading it before that throws.</summary>
    public static string ProductName => S.ProductName ?? throw NotIdentified(nameof(ProductName));

    /// <summary>The game's application id, as told by <see cref="Identify"/>; reading it before that throws.</summary>
    public static string AppId => S.AppId ?? throw NotIdentified(nameof(AppId));

    private static InvalidOperationException NotIdentified(string what) =>
        new($"AppInfo.{what} was read before the game identified itself: call AppInfo.Identify(productName, appId) at start-up");

    /// <summary>A plain decimal, read with the invariant culture (see <see cref="VersionNumber"/>).</summary>
    public static string Version => "8.0";
    public static decimal VersionNumber => decimal.Parse(Version, NumberStyles.Number, CultureInfo.InvariantCulture);

    public static string Platform => "Desktop";
    public static string DeviceModel => "Desktop";

    /// <summary>Takes precedence over the host's configured language and the system's.</summary>
    public static SystemLanguage? OverrideLanguage { get => S.OverrideLanguage; set => S.OverrideLanguage = value; }

    /// <summary>
    /// The device language: <see cref="OverrideLanguage"/>, else the language named in the host's configuration
    /// (<see cref="AppSettings.ForcedLanguage"/>), else the user interface culture.
    /// </summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            if (OverrideLanguage is { } forced) return forced;
            var configured = AppSettings.ForcedLanguage;
            if (!string.IsNullOrEmpty(configured))
            {
                if (Enum.TryParse<SystemLanguage>(configured, true, out var l) && !char.IsDigit(configured[0])) return l;
                Log.WarnOnce("app-language|" + configured,
                    $"The configured language \"{configured}\" is not one of {string.Join(", ", Enum.GetNames<SystemLanguage>())}; using the system's");
            }
            return FromCulture(CultureInfo.CurrentUICulture);
        }
    }

    public static SystemLanguage FromCulture(CultureInfo culture) => FromCultureName(culture.Name);

    /// <summary>Maps a culture name such as "en-GB", "zh-Hant-HK" or "zh-CN" to a device language.</summary>
    public static SystemLanguage FromCultureName(string name)
    {
        if (string.IsNullOrEmpty(name)) return SystemLanguage.Unknown;
        var parts = name.Split('-', '_');
        switch (parts[0].ToLowerInvariant())
        {
            case "en": return SystemLanguage.English;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "vi": return SystemLanguage.Vietnamese;
            case "th": return SystemLanguage.Thai;
            case "es": return SystemLanguage.Spanish;
            case "pt": return SystemLanguage.Portuguese;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "zh": break;
            default: return SystemLanguage.Unknown;
        }
        // The script decides before the region: "zh-Hant-CN" is written in traditional characters.
        for (var i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "HANS" or "CHS": return SystemLanguage.ChineseSimplified;
                case "HANT" or "CHT": return SystemLanguage.ChineseTraditional;
            }
        }
        for (var i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "CN" or "SG" or "MY": return SystemLanguage.ChineseSimplified;
                case "TW" or "HK" or "MO": return SystemLanguage.ChineseTraditional;
            }
        }
        return SystemLanguage.Chinese;
    }

    /// <summary>
    /// The per-user data folder, a folder named after the <see cref="ProductName"/> in %APPDATA% on Windows, in
    /// ~/Library/Application Support on macOS, in $XDG_DATA_HOME (default ~/.local/share) elsewhere. Set it to use
    /// another folder; set null to go back to the default. The folder is made when something is first written into it.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var s = S;
            return s.DataPath ??= DefaultDataPath(Environment.GetEnvironmentVariable);
        }
        set => S.DataPath = value;
    }

    /// <summary>The game's own cache folder (files it downloads), inside the <see cref="PersistentDataPath"/>.</summary>
    public static string CachePath => Path.Combine(PersistentDataPath, "cache");

    internal static string DefaultDataPath(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows())
        {
            var appData = env("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, ProductName);
        }
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", ProductName);
        var xdg = env("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is invalid and ignored.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, ProductName);
    }

    /// <summary>Opens only http, https and mailto addresses, through the system's handler; anything else is refused and logged.</summary>
    public static bool OpenUrl(string url)
    {
        if (!TryCheckUrl(url, out var address, out var reason))
        {
            Log.Error($"OpenUrl refused \"{url}\": {reason}");
            return false;
        }
        try
        {
            (S.Launcher ?? Launch)(address);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"OpenUrl could not open \"{address}\"", e);
            return false;
        }
    }

    /// <summary>Replaces what opens a checked address (tests); null restores the system's handler.</summary>
    internal static Action<string>? UrlLauncher
    {
        get => S.Launcher;
        set => S.Launcher = value;
    }

    public static void Quit() => App.Quit();

    internal static bool TryCheckUrl(string? url, out string address, out string reason)
    {
        address = "";
        if (string.IsNullOrEmpty(url)) { reason = "empty address"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "blanks and control characters are not allowed"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        switch (uri.Scheme)
        {
            case "http" or "https" when uri.Host.Length > 0:
            case "mailto" when uri.AbsoluteUri.Length > "mailto:".Length:
                address = uri.AbsoluteUri;
                reason = "";
                return true;
            case "http" or "https" or "mailto":
                reason = "no host or recipient";
                return false;
            default:
                reason = $"the scheme \"{uri.Scheme}\" is not one of http, https, mailto";
                return false;
        }
    }

    // The address travels as one argument to the opener; no shell ever parses it.
    private static void Launch(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
        }
        using var _ = Process.Start(psi);
    }
}
