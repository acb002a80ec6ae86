using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Pictures from the network, kept in a local cache so each address is fetched once: a cache file is named by a
/// hash of its address, so no part of the address becomes a path. Only whole PNG files are shown; anything else is
/// deleted from the cache and logged with its host.
/// </summary>
public static class ImageLoader
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private sealed class State
    {
        public readonly Dictionary<string, Texture> Loaded = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Action<Texture?>>> Waiting = new(StringComparer.Ordinal);
        // The address each image last asked for, so a slow earlier reply cannot replace a later picture.
        public readonly ConditionalWeakTable<Image, string> Wanted = new();
        public bool Swept;
    }

    private static State S => EngineContext.Of<State>();

    public static string CacheFolder => Path.Combine(AppInfo.CachePath, "images");

    /// <summary>The cache file of an address.</summary>
    public static string CacheFileFor(string url) =>
        Path.Combine(CacheFolder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".png");

    /// <summary>
    /// Hands the picture at the address to <paramref name="done"/> on the main thread, or null when it cannot be had;
    /// at once when it was loaded before in this run.
    /// </summary>
    public static void Load(string url, Action<Texture?> done, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(done);
        var s = S;
        if (s.Loaded.TryGetValue(url ?? "", out var known)) { done(known); return; }
        if (!WebRequest.TryCheckAddress(url, out _, out var reason))
        {
            Log.Warn($"Picture not loaded: {reason}");
            done(null);
            return;
        }
        if (s.Waiting.TryGetValue(url!, out var waiting)) { waiting.Add(done); return; }
        if (!s.Swept)
        {
            s.Swept = true;
            WebRequest.DeletePartialFiles(CacheFolder);
        }
        var file = CacheFileFor(url!);
        if (FromFile(file) is { } cached)
        {
            s.Loaded[url!] = cached;
            done(cached);
            return;
        }
        s.Waiting[url!] = [done];
        WebRequest.GetFile(url!, file, maxBytes, result =>
        {
            Texture? texture = null;
            if (result.Ok)
            {
                texture = FromFile(file, result.Host);
                if (texture != null) s.Loaded[url!] = texture;
            }
            if (!s.Waiting.Remove(url!, out var callers)) return;
            foreach (var caller in callers)
            {
                try { caller(texture); }
                catch (Exception e) { Log.Error("A picture's receiver failed", e); }
            }
        });
    }

    /// <summary>Shows the picture at the address in the image once it is there; the image keeps what it shows meanwhile.</summary>
    public static void LoadInto(Image image, string url, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(image);
        var s = S;
        s.Wanted.AddOrUpdate(image, url ?? "");
        Load(url!, texture =>
        {
            if (texture == null || !s.Wanted.TryGetValue(image, out var wanted) || wanted != url) return;
            image.Sprite = Sprite.FromTexture(texture);
        }, maxBytes);
    }

    /// <summary>The cached picture, or null; a cache file that is no whole PNG file is deleted.</summary>
    private static Texture? FromFile(string file, string? host = null)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The cached picture {file} could not be read: {e.Message}");
            return null;
        }
        var problem = FileChecks.Png(bytes, out var w, out var h);
        if (problem == null) return new Texture("web/" + Path.GetFileNameWithoutExtension(file), file, w, h);
        Log.Warn(host != null ? $"The picture from {host} is not usable ({problem}); it is not shown" : $"The cached picture {file} is not usable ({problem}); it is fetched again");
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
