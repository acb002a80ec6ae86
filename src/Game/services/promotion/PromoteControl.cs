using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

/// <summary>
/// The other apps the game promotes: fetched with a signed GET from the configuration server, cached in the
/// preferences for as long as the server says (at most three days), read back from there at later starts. Each app
/// remembers whether the player followed its store link, and a video app's video is downloaded once.
/// The server's address and the signing secret are settings; neither value is ever logged, and the secret never
/// leaves the game (only the signature it makes does).
/// </summary>
public static partial class PromoteControl
{
    public const string ConfigAddressSetting = "promote.configUrl";
    public const string SecretSetting = "promote.secret";
    public const string CacheKey = "promote";
    public const string ExpiryKey = "promoteExt";
    public const string ConfigPath = "/api/get_config";
    public const string Platform = "android";
    /// <summary>Three days: the longest a fetched list is kept, whatever the server says.</summary>
    public const int MaxExtime = 259200;
    /// <summary>Real seconds from an unreadable reply to the next try.</summary>
    public const double RetrySeconds = 120;
    public const long MaxReplyBytes = 256 * 1024;
    public const long MaxPictureBytes = 2 * 1024 * 1024;
    public const long MaxVideoBytes = 16 * 1024 * 1024;

    // Touched on the main thread only: replies, the retry timer and downloads all complete there.
    private sealed class State : IDisposable
    {
        public List<PromoteData>? CurrentDataList;
        public readonly Subject<bool> Finished = new();
        public bool Processed;
        /// <summary>Misconfigured, or refused by the server: no more requests this run.</summary>
        public bool Off;
        public bool Requesting;
        public IDisposable? Retry;

        public void Dispose()
        {
            Retry?.Dispose();
            Finished.Dispose();
        }
    }

    private static State S => GameSession.Of<State>();

    /// <summary>The processed list, or null until one has been processed in this run.</summary>
    public static List<PromoteData>? CurrentDataList => S.CurrentDataList;

    /// <summary>A new stream on each read: emits true once, at once when a list was processed in this run, else when the first is.</summary>
    public static Observable<bool> OnInitFinish
    {
        get
        {
            var s = S;
            return s.Processed ? Observable.Return(true) : s.Finished.Take(1);
        }
    }

    /// <summary>The apps in the order the promotion panel shows them: those not yet followed first, the server's order kept within each group.</summary>
    public static List<PromoteData> DisplayOrder(IEnumerable<PromoteData> apps)
    {
        var list = apps.ToList();
        return list.Where(a => !a.Clicked).Concat(list.Where(a => a.Clicked)).ToList();
    }

    /// <summary>Where the videos are kept: the game's cache folder inside its data folder, the one place its video player plays downloads from.</summary>
    public static string VideoFolder => AppInfo.CachePath;

    /// <summary>Start-up hook: the cached list while it lives, else a fetch.</summary>
    public static void CheckLocalData()
    {
        var s = S;
        // A download the last run could not finish is of no use, and nothing else would ever remove it.
        WebRequest.DeletePartialFiles(VideoFolder);
        WebRequest.DeletePartialFiles(ImageLoader.CacheFolder);
        if (!TryConfiguration(out _, out _))
        {
            s.Off = true;
            return;
        }
        var text = Preferences.GetString(ExpiryKey, "");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var expiry) && expiry >= Clock.UnixSeconds)
            ProcessRemoteData();
        else
            GetConfig();
    }

    /// <summary>Builds, signs and sends the request; the reply is handled on the main thread.</summary>
    public static void GetConfig()
    {
        var s = S;
        if (s.Off || s.Requesting) return;
        if (!TryConfiguration(out var server, out var secret))
        {
            s.Off = true;
            return;
        }
        s.Requesting = true;
        var address = new Uri(server, ConfigPath + "?" + Query(Fields(), secret));
        WebRequest.GetText(address.AbsoluteUri, MaxReplyBytes, result =>
        {
            if (!ReferenceEquals(s, S)) return;
            s.Requesting = false;
            OnReply(s, result);
        });
    }

    /// <summary>The five signed fields, in the order the server checks them.</summary>
    internal static (string Name, string Value)[] Fields() =>
    [
        ("app_id", AppInfo.AppId),
        ("app_version", AppInfo.Version),
        ("lang", AppInfo.SystemLanguage.ToString()),
        ("platform", Platform),
        ("timestamp", Clock.UnixSeconds.ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>The text signed: the raw "name:value" lines joined by line feeds, none at the end.</summary>
    public static string SignedText(IEnumerable<(string Name, string Value)> fields) =>
        string.Join("\n", fields.Select(f => f.Name + ":" + f.Value));

    /// <summary>The query: each field and then the signature as name=value, values escaped, joined by "&amp;".</summary>
    public static string Query((string Name, string Value)[] fields, string secret)
    {
        var sign = Signature(SignedText(fields), secret);
        return string.Join("&", fields.Append((Name: "sign", Value: sign)).Select(f => f.Name + "=" + Uri.EscapeDataString(f.Value)));
    }

    /// <summary>Lower-case hexadecimal HMAC-SHA256 of the text's UTF-8 bytes under the key's.</summary>
    public static string Signature(string str, string privateKey) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(privateKey), Encoding.UTF8.GetBytes(str)));

    private static void OnReply(State s, WebResult result)
    {
        // A network failure was logged where it happened.
        if (!result.Ok)
        {
            ScheduleRetry(s);
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(result.Text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var codeValue) || !codeValue.TryGetInt32(out var code))
                throw new JsonException("it has no \"code\"");
            if (code != 200)
            {
                Log.Warn($"PromoteControl: {result.Host} refused the request (code {code}); no promotion this run");
                s.Off = true;
                return;
            }
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                throw new JsonException("it has no \"data\" list");
            if (!root.TryGetProperty("extime", out var ext) || !ext.TryGetInt64(out var extime))
                throw new JsonException("it has no whole \"extime\"");
            extime = Math.Clamp(extime, 0, MaxExtime);
            Preferences.SetString(CacheKey, data.GetRawText());
            Preferences.SetString(ExpiryKey, (Clock.UnixSeconds + extime).ToString(CultureInfo.InvariantCulture));
            Preferences.Save();
        }
        catch (JsonException e)
        {
            // Only the first of a series is worth an error: the retries that follow go on quietly.
            Log.ErrorOnce("promote-unreadable|" + result.Host,
                $"PromoteControl: the reply of {result.Host} cannot be read ({Why(e)}); trying again every {RetrySeconds:0} s");
            ScheduleRetry(s);
            return;
        }
        ProcessRemoteData();
    }

    private static string Why(JsonException e) => e.LineNumber is { } line ? $"not JSON at line {line + 1}" : e.Message;

    private static void ScheduleRetry(State s)
    {
        s.Retry?.Dispose();
        s.Retry = Scheduler.AfterRealTime(RetrySeconds, () =>
        {
            if (!ReferenceEquals(s, S)) return;
            s.Retry = null;
            GetConfig();
        });
    }

    /// <summary>Reads the cached list and processes it; a missing or unreadable cache is fetched anew.</summary>
    public static void ProcessRemoteData()
    {
        var s = S;
        List<PromoteData> list;
        try
        {
            using var doc = JsonDocument.Parse(Preferences.GetString(CacheKey, ""));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("the cached list is no list");
            list = new List<PromoteData>();
            var index = 0;
            foreach (var entry in doc.RootElement.EnumerateArray())
            {
                if (PromoteData.TryRead(entry, out var app, out var problem)) list.Add(app!);
                else Log.Warn($"PromoteControl: app {(app?.app_id is { Length: > 0 } id ? $"\"{id}\"" : $"#{index}")} skipped: {problem}");
                index++;
            }
        }
        catch (JsonException)
        {
            GetConfig();
            return;
        }
        s.CurrentDataList = list;
        foreach (var app in list) app.ProcessData();
        s.Processed = true;
        s.Finished.OnNext(true);
    }

    /// <summary>The server's address and the secret, or false with the setting's name logged (never its value).</summary>
    private static bool TryConfiguration(out Uri server, out string secret)
    {
        server = null!;
        secret = ServiceSettings.Get(SecretSetting) ?? "";
        var address = ServiceSettings.Get(ConfigAddressSetting);
        if (string.IsNullOrEmpty(address))
        {
            Log.WarnOnce("promote-config", $"PromoteControl: the setting \"{ConfigAddressSetting}\" is not set; no promotion this run");
            return false;
        }
        if (!WebRequest.TryCheckAddress(address, out server, out _))
        {
            Log.ErrorOnce("promote-config", $"PromoteControl: the setting \"{ConfigAddressSetting}\" is not an absolute http or https address; no promotion this run");
            return false;
        }
        if (secret.Length == 0)
        {
            Log.ErrorOnce("promote-config", $"PromoteControl: the setting \"{SecretSetting}\" is not set; no promotion this run");
            return false;
        }
        return true;
    }
}
