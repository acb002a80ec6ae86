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
    /// key naming either, or any other readable file (a placeholder). Throws <see cref="IOException"/> with the
    /// reason when the source cannot be read.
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
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("frames", out var frames)) return null;
            var dir = System.IO.Path.GetDirectoryName(path)!;
            var fps = root.TryGetProperty("fps", out var f) && f.ValueKind == JsonValueKind.Number && f.GetSingle() > 0 ? f.GetSingle() : DefaultFps;
            SoundClip? sound = null;
            if (root.TryGetProperty("sound", out var s) && s.ValueKind == JsonValueKind.String)
            {
                var sp = ResolveIn(dir, s.GetString()!);
                if (!File.Exists(sp)) throw new IOException($"{path}: sound: no file at {sp}");
                sound = SoundClip.FromFile(sp, key: "video/" + sp);
            }
            if (frames.ValueKind == JsonValueKind.String)
            {
                var folder = ResolveIn(dir, frames.GetString()!);
                if (!Directory.Exists(folder)) throw new IOException($"{path}: frames: no folder at {folder}");
                return FromFolder(folder, fps, sound) ?? throw new IOException($"{path}: frames: no PNG files in {folder}");
            }
            if (frames.ValueKind != JsonValueKind.Array) throw new IOException($"{path}: frames: expected a folder or a list of pictures");
            var list = new List<Texture>();
            var i = 0;
            foreach (var e in frames.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new IOException($"{path}: frames[{i}]: expected a file or sprite key");
                var fp = ResolveIn(dir, e.GetString()!);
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

    private static Texture FrameTexture(string file, string key)
    {
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(file);
            if (f.Read(head) < 24) throw new IOException($"{file} is not a PNG file");
        }
        catch (UnauthorizedAccessException e) { throw new IOException($"cannot read {file}: {e.Message}", e); }
        try
        {
            var (w, h) = ContentLoader.PngSize(head);
            return new Texture(key, file, w, h);
        }
        catch (ContentLoadException) { throw new IOException($"{file} is not a PNG file"); }
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    /// <summary>file:// addresses, catalogue keys, and paths (relative ones from the content folder).</summary>
    private static string Resolve(string source)
    {
        if (source.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return new Uri(source).LocalPath;
        if (source.Contains("://", StringComparison.Ordinal)) throw new IOException($"cannot read {source}: only local files play");
        return ResolveIn(ContentPaths.Root, source);
    }

    private static string ResolveIn(string dir, string name)
    {
        if (System.IO.Path.IsPathRooted(name)) return name;
        try
        {
            if (Assets.Catalog.TryGet(name, out var entry)) return Assets.Catalog.FullPath(entry);
        }
        catch (Exception) { } // without a readable catalogue, names are plain paths
        return System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, name));
    }

    /// <summary>Lets the backend free the frames' pixels.</summary>
    public void Unload()
    {
        foreach (var t in Frames) Assets.RaiseTextureReleased(t);
        if (Cover != null) Assets.RaiseTextureReleased(Cover);
    }
}
