namespace Engine;

/// <summary>A sound known by key. Short clips are decoded whole; streamed ones (music) are read as they play.</summary>
public sealed class SoundClip
{
    private float _length;

    public SoundClip(string key, string? filePath, bool streamed = false, float length = 0f)
    {
        Key = key;
        FilePath = filePath;
        Streamed = streamed;
        _length = Math.Max(0f, length);
    }

    public string Key { get; }
    public string? FilePath { get; }
    public bool Streamed { get; }

    /// <summary>The file is damaged: the clip has no file and stays silent, its voices ending after its length.</summary>
    public bool IsDamaged { get; init; }

    /// <summary>
    /// Seconds. WAV files report it from their header; for other formats the audio device measures it when it
    /// loads the clip, which reading this property triggers on the main thread. 0 while unknown.
    /// </summary>
    public float Length
    {
        get
        {
            if (_length <= 0f && LoadedOn == null && FilePath != null && MainThread.IsCurrent) AudioRuntime.EnsureLoaded(this);
            return _length;
        }
    }

    /// <summary>The length as known now, without asking the device.</summary>
    internal float KnownLength => _length;

    internal void SetMeasuredLength(float seconds)
    {
        if (seconds > 0f) _length = seconds;
    }

    /// <summary>The device that holds this clip's data, if any.</summary>
    internal IAudioDevice? LoadedOn { get; set; }

    /// <summary>The backend's own handle, opaque to the engine.</summary>
    public object? BackendData { get; set; }

    /// <summary>
    /// A clip for a file on disk. The length of a WAV file is read from its header now; a missing file is
    /// logged once and gives a silent clip.
    /// </summary>
    public static SoundClip FromFile(string path, bool streamed = false, string? key = null)
    {
        var length = 0.0;
        if (!File.Exists(path)) Log.ErrorOnce("sound-missing:" + path, $"Sound file not found: {path}");
        else if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && !WavHeader.TryReadLength(path, out length))
            Log.WarnOnce("sound-header:" + path, $"Sound file {path}: not a readable WAV header; its length is unknown");
        return new SoundClip(key ?? path, path, streamed, (float)length);
    }

    public override string ToString() => Key;
}

/// <summary>Reads the play length of a RIFF/WAVE file from its format and data chunks, without decoding it.</summary>
public static class WavHeader
{
    public static bool TryReadLength(string path, out double seconds)
    {
        seconds = 0;
        try
        {
            using var f = File.OpenRead(path);
            return TryReadLength(f, out seconds);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public static bool TryReadLength(Stream s, out double seconds)
    {
        seconds = 0;
        Span<byte> head = stackalloc byte[12];
        if (!ReadExactly(s, head)) return false;
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8)) return false;

        uint byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (ReadExactly(s, chunk))
        {
            var size = BitConverter.ToUInt32(chunk[4..]);
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || !ReadExactly(s, fmt)) return false;
                byteRate = BitConverter.ToUInt32(fmt[8..12]);
                if (!Skip(s, size - 16 + (size & 1))) return false;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate == 0) return false;
                // Files written while recording may leave the size open; take what the file holds.
                long bytes = size;
                if (size == 0 || size == uint.MaxValue || (s.CanSeek && s.Position + size > s.Length))
                {
                    if (!s.CanSeek) return false;
                    bytes = s.Length - s.Position;
                }
                seconds = bytes / (double)byteRate;
                return true;
            }
            else if (!Skip(s, size + (size & 1))) return false;
        }
        return false;
    }

    private static bool ReadExactly(Stream s, Span<byte> buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = s.Read(buffer[read..]);
            if (n <= 0) return false;
            read += n;
        }
        return true;
    }

    private static bool Skip(Stream s, long bytes)
    {
        if (bytes == 0) return true;
        if (s.CanSeek)
        {
            if (s.Position + bytes > s.Length) return false;
            s.Seek(bytes, SeekOrigin.Current);
            return true;
        }
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            var n = s.Read(sink[..(int)Math.Min(bytes, sink.Length)]);
            if (n <= 0) return false;
            bytes -= n;
        }
        return true;
    }
}
