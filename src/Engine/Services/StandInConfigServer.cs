using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A configuration server on the loopback interface that answers "/api/get_config" from content
/// ("promote/apps.json": the apps with their texts by language, pictures and video as content paths), checking the
/// order of the fields, the timestamp and the signature under the shared secret, and serves the apps' pictures,
/// videos and store pages. It can be made slow, refuse connections, cut files short, send too much or an
/// unreadable reply, so the client's failures can be tried without leaving the machine.
/// </summary>
public sealed class StandInConfigServer : IDisposable
{
    /// <summary>Setting: start the stand-in with the desktop and point <see cref="ConfigAddressSetting"/> at it.</summary>
    public const string EnabledSetting = "standin.promote.server";
    public const string ConfigAddressSetting = "promote.configUrl";
    public const string SecretSetting = "promote.secret";
    public const string AppsFile = "promote/apps.json";
    public const string ConfigPath = "/api/get_config";
    /// <summary>The port the desktop's stand-in listens on when it is free.</summary>
    public const int DesktopPort = 47615;
    /// <summary>Seconds a request's timestamp may differ from the server's clock.</summary>
    public const long TimestampWindow = 300;

    private static string[] Fields => ["app_id", "app_version", "lang", "platform", "timestamp", "sign"];

    private readonly byte[] _secret;
    private readonly string _contentRoot;
    private readonly Func<DateTime> _utcNow;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _closed = new();
    private readonly List<string> _requests = new();
    private TcpListener? _listener;

    /// <param name="secret">The signing secret the game shares.</param>
    /// <param name="contentRoot">The content folder holding <see cref="AppsFile"/>.</param>
    /// <param name="utcNow">The server's clock, for the timestamp check; the computer's by default.</param>
    /// <param name="port">The port to listen on; 0 for any free one.</param>
    public StandInConfigServer(string secret, string contentRoot, Func<DateTime>? utcNow = null, int port = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        _secret = Encoding.UTF8.GetBytes(secret);
        _contentRoot = contentRoot;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Listen(port);
        Address = new Uri($"http://127.0.0.1:{Port}/");
    }

    public int Port { get; private set; }
    public Uri Address { get; }

    // ---- behaviour, set by tests; any thread ----

    /// <summary>Milliseconds to wait before answering anything.</summary>
    public int DelayMs { get; set; }
    /// <summary>Answer the configuration with a body that is no JSON.</summary>
    public bool UnreadableReply { get; set; }
    /// <summary>Send only the first half of every file, then close, though its full length was declared.</summary>
    public bool CutFiles { get; set; }
    /// <summary>Append this many bytes to every file, declaring no length (so only counting what is read can stop it).</summary>
    public long ExtraFileBytes { get; set; }
    /// <summary>Declare this length for every file but send the file as it is.</summary>
    public long? DeclaredFileLength { get; set; }
    /// <summary>Seconds of validity the reply gives; the content's by default.</summary>
    public int? Extime { get; set; }

    /// <summary>The targets (path and query) of the requests served, in order.</summary>
    public List<string> Requests
    {
        get { lock (_gate) return new List<string>(_requests); }
    }

    public int ConfigRequestCount => Requests.Count(r => r.StartsWith(ConfigPath, StringComparison.Ordinal));

    /// <summary>Stops listening: connections are refused until <see cref="Accept"/>.</summary>
    public void Refuse()
    {
        lock (_gate)
        {
            _listener?.Stop();
            _listener = null;
        }
    }

    /// <summary>Listens again on the same port.</summary>
    public void Accept()
    {
        lock (_gate) if (_listener != null) return;
        Listen(Port);
    }

    /// <summary>Starts the stand-in when the setting asks for it, for the run, and points the game's configuration address at it.</summary>
    public static void StartIfEnabled()
    {
        if (!ServiceSettings.GetBool(EnabledSetting)) return;
        var secret = ServiceSettings.Get(SecretSetting);
        if (string.IsNullOrEmpty(secret))
        {
            Log.Error($"The stand-in configuration server needs the setting \"{SecretSetting}\"; it is not started");
            return;
        }
        StandInConfigServer server;
        // The same port from run to run keeps the addresses of a cached list valid; a busy one is no reason to go without.
        try { server = new StandInConfigServer(secret, ContentPaths.Root, port: DesktopPort); }
        catch (SocketException) { server = new StandInConfigServer(secret, ContentPaths.Root); }
        EngineContext.Of<Owner>().Server = server;
        ServiceSettings.Set(ConfigAddressSetting, server.Address.ToString());
        Log.Info($"Stand-in configuration server on {server.Address}");
    }

    private sealed class Owner : IDisposable
    {
        public StandInConfigServer? Server;
        public void Dispose() => Server?.Dispose();
    }

    public void Dispose()
    {
        _closed.Cancel();
        Refuse();
    }

    private void Listen(int port)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        lock (_gate) _listener = listener;
        _ = Task.Run(() => AcceptLoop(listener));
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_closed.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_closed.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadTarget(stream).ConfigureAwait(false);
                if (target == null) return;
                lock (_gate) _requests.Add(target);
                if (DelayMs > 0) await Task.Delay(DelayMs, _closed.Token).ConfigureAwait(false);
                await Answer(stream, target).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        }
    }

    /// <summary>The request target of a GET, read up to the end of its head.</summary>
    private async Task<string?> ReadTarget(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, _closed.Token).ConfigureAwait(false) == 0) return null;
            head.Add(one[0]);
            var n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var line = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return line.Length == 3 && line[0] == "GET" ? line[1] : null;
    }

    private async Task Answer(NetworkStream stream, string target)
    {
        var q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        var query = q < 0 ? "" : target[(q + 1)..];
        if (path == ConfigPath)
        {
            var (status, body) = UnreadableReply ? (200, "<html>the service is resting</html>") : Config(query);
            await Send(stream, status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(body)).ConfigureAwait(false);
            return;
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 3 && parts[0] == "files" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            && FileOf(index, parts[2]) is { } file)
        {
            await SendFile(stream, file, parts[2] == "video" ? "video/mp4" : "image/png").ConfigureAwait(false);
            return;
        }
        if (parts.Length == 2 && parts[0] == "store")
        {
            var page = $"<html><body><h1>{WebUtility.HtmlEncode(Uri.UnescapeDataString(parts[1]))}</h1><p>The stand-in store page.</p></body></html>";
            await Send(stream, 200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(page)).ConfigureAwait(false);
            return;
        }
        await Send(stream, 404, "text/plain", "not found"u8.ToArray()).ConfigureAwait(false);
    }

    // ---- the configuration ----

    private (int Status, string Body) Config(string query)
    {
        var fields = Fields;
        var pairs = query.Split('&');
        if (pairs.Length != fields.Length) return Refused(400, "expected the fields " + string.Join(", ", fields));
        var values = new string[fields.Length];
        for (var i = 0; i < pairs.Length; i++)
        {
            var eq = pairs[i].IndexOf('=');
            if (eq < 0 || pairs[i][..eq] != fields[i]) return Refused(400, $"field {i + 1} must be {fields[i]}");
            values[i] = Uri.UnescapeDataString(pairs[i][(eq + 1)..].Replace('+', ' '));
        }
        if (!long.TryParse(values[4], NumberStyles.None, CultureInfo.InvariantCulture, out var timestamp))
            return Refused(400, "the timestamp is no number");
        var now = new DateTimeOffset(DateTime.SpecifyKind(_utcNow(), DateTimeKind.Utc)).ToUnixTimeSeconds();
        if (Math.Abs(now - timestamp) > TimestampWindow) return Refused(403, "the timestamp is too far from now");
        var signed = string.Join("\n", fields.Take(5).Select((f, i) => f + ":" + values[i]));
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(signed)));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(values[5])))
            return Refused(401, "the signature does not match");
        return (200, Reply(values[2]));
    }

    private static (int, string) Refused(int code, string message) =>
        (code, JsonSerializer.Serialize(new Dictionary<string, object> { ["mssage"] = message, ["code"] = code, ["version"] = 1.0, ["extime"] = 0 }));

    private string Reply(string language)
    {
        using var doc = ReadApps();
        var root = doc.RootElement;
        var extime = Extime ?? (root.TryGetProperty("extime", out var e) && e.TryGetInt32(out var x) ? x : 86400);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("mssage", "ok");
            w.WriteNumber("code", 200);
            w.WriteNumber("version", 1.0);
            w.WriteNumber("extime", extime);
            w.WriteStartArray("data");
            var index = 0;
            foreach (var app in root.GetProperty("apps").EnumerateArray())
            {
                var id = app.GetProperty("app_id").GetString()!;
                var video = app.TryGetProperty("video", out var v) && v.GetString() is { Length: > 0 };
                w.WriteStartObject();
                w.WriteString("app_id", id);
                w.WriteString("app_name", app.GetProperty("app_name").GetString());
                w.WriteString("app_icon", FileAddress(index, "icon"));
                w.WriteString("app_cover", FileAddress(index, "cover"));
                w.WriteStartObject("download");
                w.WriteString("version", "1.0");
                w.WriteString("url", new Uri(Address, "store/" + Uri.EscapeDataString(id)).AbsoluteUri);
                w.WriteEndObject();
                w.WriteStartObject("resource");
                w.WriteNumber("type", video ? 1 : 0);
                w.WriteString("url", video ? FileAddress(index, "video") : FileAddress(index, "cover"));
                w.WriteEndObject();
                w.WriteStartObject("lang");
                w.WriteString("type", language);
                w.WritePropertyName("list");
                var texts = app.GetProperty("texts");
                (texts.TryGetProperty(language, out var asked) ? asked : texts.GetProperty("English")).WriteTo(w);
                w.WriteEndObject();
                w.WriteEndObject();
                index++;
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private string FileAddress(int index, string kind) => new Uri(Address, $"files/{index}/{kind}").AbsoluteUri;

    private JsonDocument ReadApps() => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_contentRoot, AppsFile)));

    /// <summary>The content file of an app's picture or video; content paths stay inside the content folder.</summary>
    private string? FileOf(int index, string kind)
    {
        if (kind is not ("icon" or "cover" or "video")) return null;
        using var doc = ReadApps();
        var apps = doc.RootElement.GetProperty("apps");
        if (index >= apps.GetArrayLength()) return null;
        if (!apps[index].TryGetProperty(kind, out var p) || p.GetString() is not { Length: > 0 } relative) return null;
        return ContentPaths.TryResolveInside(_contentRoot, relative, out var full, out _) && File.Exists(full) ? full : null;
    }

    // ---- sending ----

    private static async Task Send(NetworkStream stream, int status, string type, byte[] body)
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    private async Task SendFile(NetworkStream stream, string file, string type)
    {
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        var extra = ExtraFileBytes;
        var declared = DeclaredFileLength;
        var length = extra > 0 ? "" : $"Content-Length: {declared ?? bytes.Length}\r\n";
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\n{length}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        if (CutFiles)
        {
            await stream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2)).ConfigureAwait(false);
            return;
        }
        await stream.WriteAsync(bytes).ConfigureAwait(false);
        var filler = new byte[64 * 1024];
        for (long sent = 0; sent < extra; sent += filler.Length)
            await stream.WriteAsync(filler.AsMemory(0, (int)Math.Min(filler.Length, extra - sent))).ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        _ => "Status",
    };
}
