using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Engine;

/// <summary>
/// The end of one GET: <see cref="Failure"/> is null when a whole reply arrived (of any status for a text; of a
/// success status for a file, which then stands whole at <see cref="FilePath"/>).
/// </summary>
public sealed record WebResult(string Host, int Status, string? Failure, string Text, string? FilePath)
{
    public bool Ok => Failure == null;
}

/// <summary>
/// HTTP GET of a text or a file, for absolute http and https addresses only, each bounded by a timeout and a size
/// cap and completed on the main-thread queue. A file is written under a temporary name and moved into place only
/// when it is whole, so a file at its path is always a whole download. A failure logs one warning naming the host
/// and the reason; the address itself may carry private values, so it is never logged.
/// </summary>
public static class WebRequest
{
    /// <summary>Setting: seconds a request may take from sending to its last byte.</summary>
    public const string TimeoutSetting = "http.timeoutSeconds";
    public const double DefaultTimeoutSeconds = 20;
    /// <summary>Ends the temporary name of a download in progress.</summary>
    public const string PartialSuffix = ".part";

    // Requests of a run end with it: their replies are not handed to the next run, their files not left behind.
    private sealed class State : IDisposable
    {
        public readonly CancellationTokenSource Ended = new();
        public readonly object Gate = new();
        public HttpClient? Client;

        public void Dispose()
        {
            Ended.Cancel();
            lock (Gate) Client?.Dispose();
        }
    }

    private static State S => EngineContext.Of<State>();

    /// <summary>Whether the text is an absolute http or https address with a host, and why not.</summary>
    public static bool TryCheckAddress(string? url, out Uri address, out string reason)
    {
        address = null!;
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) { reason = "the address holds blanks or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc) { reason = "it is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"the scheme \"{uri.Scheme}\" is not http or https"; return false; }
        if (uri.Host.Length == 0) { reason = "the address has no host"; return false; }
        if (uri.UserInfo.Length > 0) { reason = "the address carries a user name"; return false; }
        address = uri;
        reason = "";
        return true;
    }

    /// <summary>GETs a text (read as UTF-8) of at most <paramref name="maxBytes"/> bytes.</summary>
    public static void GetText(string url, long maxBytes, Action<WebResult> done) => Start(url, null, maxBytes, done);

    /// <summary>GETs a file of at most <paramref name="maxBytes"/> bytes into <paramref name="path"/>, replacing what was there.</summary>
    public static void GetFile(string url, string path, long maxBytes, Action<WebResult> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Start(url, Path.GetFullPath(path), maxBytes, done);
    }

    /// <summary>Deletes what downloads that never finished (the program was stopped) left in the folder.</summary>
    public static void DeletePartialFiles(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, "*" + PartialSuffix)) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Unfinished downloads in {folder} could not be cleared: {e.Message}");
        }
    }

    private static void Start(string url, string? path, long maxBytes, Action<WebResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var s = S;
        var run = EngineContext.State;
        if (!TryCheckAddress(url, out var uri, out var reason))
        {
            Log.Warn($"Web request not sent: {reason}");
            Complete(run, done, new WebResult("", 0, reason, "", null));
            return;
        }
        var seconds = ServiceSettings.GetNumber(TimeoutSetting, DefaultTimeoutSeconds);
        if (!(seconds > 0)) seconds = DefaultTimeoutSeconds;
        var client = Client(s);
        _ = Task.Run(async () =>
        {
            var result = await Fetch(client, uri, path, maxBytes, TimeSpan.FromSeconds(seconds), s.Ended.Token).ConfigureAwait(false);
            if (s.Ended.IsCancellationRequested) return;
            if (result.Failure != null) Log.WarnOnce($"web|{result.Host}|{result.Failure}", $"Web request to {result.Host} failed: {result.Failure}");
            Complete(run, done, result);
        });
    }

    private static void Complete(RunState run, Action<WebResult> done, WebResult result) =>
        MainThreadQueue.Post(() =>
        {
            if (ReferenceEquals(EngineContext.State, run)) done(result);
        });

    private static HttpClient Client(State s)
    {
        lock (s.Gate)
        {
            return s.Client ??= new HttpClient(new SocketsHttpHandler
            {
                MaxAutomaticRedirections = 3,
                // In kilobytes: the head of a reply is small, and a server that sends an endless one is cut off.
                MaxResponseHeadersLength = 32,
                ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeoutSeconds),
            })
            {
                // Each request keeps its own deadline, which also bounds reading the body.
                Timeout = Timeout.InfiniteTimeSpan,
            };
        }
    }

    private static async Task<WebResult> Fetch(HttpClient client, Uri uri, string? path, long maxBytes, TimeSpan timeout, CancellationToken ended)
    {
        var host = uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ended);
        deadline.CancelAfter(timeout);
        string? temp = null;
        var status = 0;
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (path != null && !response.IsSuccessStatusCode) return new WebResult(host, status, $"the server answered {status}", "", null);
            if (response.Content.Headers.ContentLength is { } declared && declared > maxBytes)
                return new WebResult(host, status, $"the reply declares {declared} bytes, more than the {maxBytes} allowed", "", null);
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            if (path == null)
            {
                using var buffer = new MemoryStream();
                if (!await CopyCapped(body, buffer, maxBytes, deadline.Token).ConfigureAwait(false))
                    return new WebResult(host, status, $"the reply is longer than the {maxBytes} bytes allowed", "", null);
                return new WebResult(host, status, null, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = $"{path}.{Guid.NewGuid():N}{PartialSuffix}";
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (!await CopyCapped(body, file, maxBytes, deadline.Token).ConfigureAwait(false))
                    return new WebResult(host, status, $"the file is longer than the {maxBytes} bytes allowed", "", null);
                await file.FlushAsync(deadline.Token).ConfigureAwait(false);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            return new WebResult(host, status, null, "", path);
        }
        catch (OperationCanceledException) when (!ended.IsCancellationRequested)
        {
            return new WebResult(host, status, $"no whole reply within {timeout.TotalSeconds:0.###} s", "", null);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return new WebResult(host, status, "the run ended", "", null);
        }
        catch (HttpRequestException e)
        {
            return new WebResult(host, status, Reason(e), "", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A body that stops before its declared length surfaces as an IO error of the stream, as does a full disk.
            var reason = e.InnerException is SocketException or HttpIOException || e is HttpIOException
                ? "the reply was cut short"
                : $"the file could not be written ({e.Message})";
            return new WebResult(host, status, reason, "", null);
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    /// <summary>Copies at most <paramref name="maxBytes"/>; false (stopping there) when the source holds more.</summary>
    private static async Task<bool> CopyCapped(Stream from, Stream to, long maxBytes, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        long total = 0;
        while (true)
        {
            var n = await from.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return true;
            total += n;
            if (total > maxBytes) return false;
            await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
    }

    // The messages of these errors name the host at most, never the path or query.
    private static string Reason(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "the host name could not be resolved",
        HttpRequestError.ConnectionError when e.InnerException is SocketException se => $"no connection ({se.SocketErrorCode})",
        HttpRequestError.ConnectionError => "no connection",
        HttpRequestError.SecureConnectionError => "the secure connection failed",
        HttpRequestError.ResponseEnded => "the reply was cut short",
        HttpRequestError.InvalidResponse => "the reply is no HTTP reply",
        HttpRequestError.ProxyTunnelError => "the proxy refused the connection",
        _ => $"the request failed ({e.HttpRequestError})",
    };

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The unfinished download {file} could not be deleted: {e.Message}");
        }
    }
}
