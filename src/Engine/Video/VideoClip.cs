using System.Text.Json;

namespace Engine;

/// <summary>
/// What a video player plays: a sequence of PNG frames at a frame rate with an optional sound, or, for a file that
/// is no such sequence, a short generated placeholder (its cover picture gently moving, with a progress bar).
/// </summary>
internal sealed class VideoClip
{
    public const float DefaultFps = 12f;
    public const float PlaceholderSeconds = 3f;
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };

    public Texture[] Frames = Array.Empty<Texture>();
    public float Fps = DefaultFps;
    public SoundClip? Sound;
    public bool Placeholder;
    public Texture? Cover;

    public double Length => Placeholder ? PlaceholderSeconds : Frames.Length / (double)Fps;

    /// <summary>
    /// Opens a source: a folder of PNG frames, a clip description (.json with "frames", "fps", "sound"), a catalogue
    /// key naming either, or any other readable file (a placeholder). Sources are catalogue keys or paths inside the
    /// content folder, or files in the game's cache folder; anything else, addresses included, is refused with a
    /// <see cref="RefusedVideoSourceException"/>. Throws <see cref="IOException"/> with the reason when the source
    /// cannot be read.
    /// </summary>
    public static VideoClip Open(string source)
    {
        var path = Resolve(source);
        if (Directory.Exists(path)) return FromFolder(path, DefaultFps, null) ?? new VideoClip { Placeholder = true };
        if (!File.Exists(path)) throw new IOException($"no file or folder at {path}");
        byte[] head;
        try
        {
            using var f = File.OpenRead(path);
            head = new byte[Math.Min(f.Length, 64 * 1024)];
            f.ReadExactly(head);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { throw new IOException($"cannot read {path}: {e.Message}", e); }

        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && TryDescription(path) is { } described) return described;
        var clip = new VideoClip { Placeholder = true };
        if (IsPng(head)) clip.Cover = FrameTexture(path, "video/cover");
        return clip;
    }

    private static VideoClip? TryDescription(string path)
    {
        var doc = ContentJson.Parse(File.ReadAllBytes(path), out _);
        if (doc == null) return null;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("frames", out var frames)) return null;
            var dir = System.IO.Path.GetDirectoryName(path)!;
            var home = HomeOf(path);
            var fps = root.TryGetProperty("fps", out var f) && f.ValueKind == JsonValueKind.Number && f.GetSingle() > 0 ? f.GetSingle() : DefaultFps;
            SoundClip? sound = null;
            if (root.TryGetProperty("sound", out var s) && s.ValueKind == JsonValueKind.String)
            {
                var sp = ResolveIn(home, dir, s.GetString()!);
                if (!File.Exists(sp)) throw new IOException($"{path}: sound: no file at {sp}");
                sound = SoundClip.FromFile(sp, key: "video/" + sp);
            }
            if (frames.ValueKind == JsonValueKind.String)
            {
                var folder = ResolveIn(home, dir, frames.GetString()!);
                if (!Directory.Exists(folder)) throw new IOException($"{path}: frames: no folder at {folder}");
                return FromFolder(folder, fps, sound) ?? throw new IOException($"{path}: frames: no PNG files in {folder}");
            }
            if (frames.ValueKind != JsonValueKind.Array) throw new IOException($"{path}: frames: expected a folder or a list of pictures");
            var list = new List<Texture>();
            var i = 0;
            foreach (var e in frames.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new IOException($"{path}: frames[{i}]: expected a file or sprite key");
                var fp = ResolveIn(home, dir, e.GetString()!);
                if (!File.Exists(fp)) throw new IOException($"{path}: frames[{i}]: no file at {fp}");
                list.Add(FrameTexture(fp, $"video/{path}#{i}"));
                i++;
            }
            if (list.Count == 0) throw new IOException($"{path}: frames: the list is empty");
            return new VideoClip { Frames = list.ToArray(), Fps = fps, Sound = sound };
        }
    }

    private static VideoClip? FromFolder(string folder, float fps, SoundClip? sound)
    {
        var files = Directory.GetFiles(folder, "*.png");
        if (files.Length == 0) return null;
        Array.Sort(files, StringComparer.Ordinal);
        var frames = new Texture[files.Length];
        for (var i = 0; i < files.Length; i++) frames[i] = FrameTexture(files[i], $"video/{folder}#{i}");
        if (sound == null)
        {
            foreach (var ext in SoundExtensions)
            {
                var found = Directory.GetFiles(folder, "*" + ext);
                if (found.Length == 0) continue;
                Array.Sort(found, StringComparer.Ordinal);
                sound = SoundClip.FromFile(found[0], key: "video/" + found[0]);
                break;
            }
        }
        return new VideoClip { Frames = frames, Fps = fps, Sound = sound };
    }

    /// <summary>A frame from a PNG file checked whole; a damaged one shows as the missing picture, named in the log.</summary>
    private static Texture FrameTexture(string file, string key)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (UnauthorizedAccessException e) { throw new IOException($"cannot read {file}: {e.Message}", e); }
        var problem = FileChecks.Png(bytes, out var w, out var h);
        if (problem == null) return new Texture(key, file, w, h);
        if (w <= 0) throw new IOException($"{file} is not a PNG file");
        Log.ErrorOnce("video-frame:" + file, $"Video frame {file}: {problem}; it shows as the missing picture");
        return new Texture(key, null, w, h) { IsMissingPicture = true };
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    /// <summary>
    /// Catalogue keys, paths inside the content folder, and files in the game's cache folder (where downloaded videos
    /// go). Addresses, file:// ones included, and every other path are refused.
    /// </summary>
    private static string Resolve(string source)
    {
        if (source.Contains("://", StringComparison.Ordinal) || source.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            throw new RefusedVideoSourceException($"cannot play {source}: a video is a content key or a file in the game's cache folder, not an address");
        if (TryCatalog(source) is { } keyed) return keyed;
        if (System.IO.Path.IsPathRooted(source))
        {
            var full = System.IO.Path.GetFullPath(source);
            if (ContentPaths.IsInside(AppInfo.CachePath, full)) return full;
            throw new RefusedVideoSourceException($"cannot play {source}: a video is a content key or a file in the game's cache folder");
        }
        if (!ContentPaths.TryResolveInside(ContentPaths.Root, source, out var path, out var problem))
            throw new RefusedVideoSourceException($"cannot play {source}: {problem}");
        return path;
    }

    /// <summary>The folder a clip's own files must stay in: the cache folder for a downloaded clip, else the content folder.</summary>
    private static string HomeOf(string path) =>
        ContentPaths.IsInside(AppInfo.CachePath, path) ? AppInfo.CachePath : ContentPaths.Root;

    /// <summary>A name in a clip description: a catalogue key, or a path from the description's folder that stays home.</summary>
    private static string ResolveIn(string home, string dir, string name)
    {
        if (TryCatalog(name) is { } keyed) return keyed;
        var fromHome = System.IO.Path.Combine(System.IO.Path.GetRelativePath(home, dir), name);
        if (System.IO.Path.IsPathRooted(name) || !ContentPaths.TryResolveInside(home, fromHome, out var path, out _))
            throw new RefusedVideoSourceException($"\"{name}\" leaves the folder of the clip");
        return path;
    }

    private static string? TryCatalog(string name)
    {
        try
        {
            if (Assets.Catalog.TryGet(name, out var entry)) return Assets.Catalog.FullPath(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // without a readable catalogue, names are plain paths
        return null;
    }

    /// <summary>Lets the backend free the frames' pixels.</summary>
    public void Unload()
    {
        foreach (var t in Frames) Assets.RaiseTextureReleased(t);
        if (Cover != null) Assets.RaiseTextureReleased(Cover);
    }
}

/// <summary>A video source that is no content key and no file of the game's cache folder.</summary>
public sealed class RefusedVideoSourceException(string message) : IOException(message);
