using System.Buffers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Where a <see cref="SaveFile"/> lives and the password of its whole-file encryption.</summary>
public sealed class SaveFileSettings
{
    public const string DefaultFileName = "save.dat";

    public string FileName { get; init; } = DefaultFileName;
    /// <summary>Null for <see cref="AppInfo.PersistentDataPath"/>.</summary>
    public string? Folder { get; init; }
    public string Password { get; init; } = AppSettings.SaveFilePassword;

    public string FullPath => Path.Combine(Folder ?? AppInfo.PersistentDataPath, FileName);
}

/// <summary>An entry of a save file that does not read as the type asked for.</summary>
public sealed class SaveFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A key-value file: each key holds one JSON value. The whole file is encrypted with a key derived from a
/// password and sealed with a keyed checksum, so a damaged, truncated or foreign file is recognised as such
/// instead of being half read. Changes stay in memory until <see cref="Flush"/>, which writes atomically
/// with a backup (see <see cref="AtomicFile"/>).
/// </summary>
/// <remarks>
/// Layout: "RLSV", format byte, three zero bytes, 16-byte salt, 16-byte IV, AES-256-CBC cipher text of the
/// UTF-8 JSON object of all entries, then HMAC-SHA256 of everything before it. The cipher and checksum keys
/// come from PBKDF2-SHA256 of the password and the salt.
/// </remarks>
public sealed class SaveFile
{
    public const int FormatVersion = 1;

    private static ReadOnlySpan<byte> Magic => "RLSV"u8;
    private const int SaltSize = 16, IvSize = 16, MacSize = 32, KeySize = 32;
    private const int HeaderSize = 8 + SaltSize + IvSize;
    private const int KeyIterations = 10_000;

    /// <summary>The serialiser settings of the values: public fields count, and non-finite numbers survive.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // The file is read only by this program; escaping '+' and the like would only make it larger.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, ArrayBufferWriter<byte>> _entries = new(StringComparer.Ordinal);
    private readonly Stack<ArrayBufferWriter<byte>> _spare = new();
    private readonly ArrayBufferWriter<byte> _plain = new(4096);
    private readonly Utf8JsonWriter _writer;
    private readonly string _password;
    private readonly byte[] _salt = new byte[SaltSize];
    private byte[] _macKey = [];
    private Aes? _aes;
    private bool _keysDerived;
    private byte[] _out = [];
    private bool _failing;

    public string FilePath { get; }

    /// <summary>True while there are changes that are not on disk.</summary>
    public bool IsDirty { get; private set; }

    private SaveFile(string path, string password)
    {
        FilePath = path;
        _password = password;
        _writer = new Utf8JsonWriter(_plain, new JsonWriterOptions { Encoder = JsonOptions.Encoder, SkipValidation = true });
    }

    /// <summary>
    /// Reads the file, or its backup when the file is missing or damaged, or starts empty. A damaged file is
    /// kept aside under a ".broken" name and one error names it; nothing is deleted.
    /// </summary>
    public static SaveFile Open(SaveFileSettings settings)
    {
        var file = new SaveFile(settings.FullPath, settings.Password ?? "");
        var read = AtomicFile.ReadWithFallback(file.FilePath, file.TryParse);
        // A new file's keys are derived when it is first written.
        if (read == null)
        {
            RandomNumberGenerator.Fill(file._salt);
            file._keysDerived = false;
        }
        return file;
    }

    /// <summary>The value under the key, or the default when the key is missing.</summary>
    /// <exception cref="SaveFileException">The stored value does not read as <typeparamref name="T"/>.</exception>
    public T Load<T>(string key, T defaultValue)
    {
        if (!_entries.TryGetValue(key, out var entry)) return defaultValue;
        try
        {
            var value = JsonSerializer.Deserialize<T>(entry.WrittenSpan, JsonOptions);
            return value ?? defaultValue;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new SaveFileException($"{FilePath}: \"{key}\" does not read as {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>A member of an object entry that did not read as its type, kept as it stands in the file.</summary>
    /// <param name="Name">The member's name (where the name itself does not read, its bytes as far as they go).</param>
    /// <param name="Kind">What the member holds instead.</param>
    /// <param name="Json">The member's text, name and value, exactly as read.</param>
    public sealed record RawMember(string Name, JsonValueKind Kind, byte[] Json)
    {
        /// <summary>What the member holds, in words: "a number", "a list" and so on.</summary>
        public string What => Describe(Kind);
    }

    /// <summary>
    /// Reads an object entry member by member, so one member that does not read costs only itself: each member
    /// that reads as <typeparamref name="TValue"/> (and is not null) goes into <paramref name="values"/>, each
    /// other one into <paramref name="unread"/> as it stands, for <see cref="SaveMembers{TValue}"/> to write back.
    /// False when the key is missing.
    /// </summary>
    /// <exception cref="SaveFileException">The entry is not an object.</exception>
    public bool LoadMembers<TValue>(string key, IDictionary<string, TValue> values, ICollection<RawMember> unread)
    {
        if (!_entries.TryGetValue(key, out var entry)) return false;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(entry.WrittenMemory); }
        catch (JsonException e) { throw new SaveFileException($"{FilePath}: \"{key}\" does not read: {e.Message}", e); }
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new SaveFileException($"{FilePath}: \"{key}\" is {Describe(root.ValueKind)}, not a map");
        foreach (var p in root.EnumerateObject())
        {
            string? name = null;
            try { name = p.Name; }
            catch (InvalidOperationException) { }
            if (name != null && TryRead(p.Value, out TValue? value))
            {
                values[name] = value;
                continue;
            }
            var rawName = JsonMarshal.GetRawUtf8PropertyName(p);
            var rawValue = JsonMarshal.GetRawUtf8Value(p.Value);
            var json = new byte[rawName.Length + rawValue.Length + 3];
            json[0] = (byte)'"';
            rawName.CopyTo(json.AsSpan(1));
            json[rawName.Length + 1] = (byte)'"';
            json[rawName.Length + 2] = (byte)':';
            rawValue.CopyTo(json.AsSpan(rawName.Length + 3));
            unread.Add(new RawMember(name ?? System.Text.Encoding.UTF8.GetString(rawName), p.Value.ValueKind, json));
        }
        return true;
    }

    private static bool TryRead<TValue>(JsonElement element, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TValue? value)
    {
        try
        {
            value = element.Deserialize<TValue>(JsonOptions);
            return value != null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>
    /// Replaces an object entry with the map's members followed by the kept raw members, except those whose
    /// name the map now holds: a member that did not read stays in the file until it is written anew.
    /// </summary>
    public void SaveMembers<TValue>(string key, IReadOnlyDictionary<string, TValue> values, IReadOnlyCollection<RawMember> kept)
    {
        Save(key, values);
        var entry = _entries[key];
        var written = entry.WrittenSpan;
        if (kept.Count == 0 || written.Length < 2 || written[^1] != (byte)'}') return;
        var body = written[..^1].ToArray();
        var first = body.Length == 1;
        entry.ResetWrittenCount();
        entry.Write(body);
        foreach (var m in kept)
        {
            if (values.ContainsKey(m.Name)) continue;
            if (!first) entry.Write(","u8);
            entry.Write(m.Json);
            first = false;
        }
        entry.Write("}"u8);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "a map",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a truth value",
        JsonValueKind.Null => "null",
        _ => "not a value",
    };

    /// <summary>Replaces the value under the key in memory; <see cref="Flush"/> writes it.</summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = _spare.Count > 0 ? _spare.Pop() : new ArrayBufferWriter<byte>(256);
            _entries.Add(key, entry);
        }
        entry.ResetWrittenCount();
        _writer.Reset(entry);
        JsonSerializer.Serialize(_writer, value, JsonOptions);
        _writer.Flush();
        IsDirty = true;
    }

    public bool DeleteKey(string key)
    {
        if (!_entries.Remove(key, out var entry)) return false;
        _spare.Push(entry);
        IsDirty = true;
        return true;
    }

    /// <summary>Copies the stored value of one key to another; false (nothing changed) when the source is missing.</summary>
    public bool CopyKey(string from, string to)
    {
        if (!_entries.TryGetValue(from, out var source)) return false;
        if (from == to) return true;
        if (!_entries.TryGetValue(to, out var target))
        {
            target = _spare.Count > 0 ? _spare.Pop() : new ArrayBufferWriter<byte>(source.WrittenCount);
            _entries.Add(to, target);
        }
        target.ResetWrittenCount();
        target.Write(source.WrittenSpan);
        IsDirty = true;
        return true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        foreach (var e in _entries.Values) _spare.Push(e);
        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed. On failure the error is logged (once until a write succeeds again),
    /// the changes stay in memory and the result is false; the file on disk is then the previous one.
    /// </summary>
    public bool Flush()
    {
        if (!IsDirty) return true;
        try
        {
            AtomicFile.Write(FilePath, Seal());
            IsDirty = false;
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) Log.Error($"The save file {FilePath} could not be written; the changes are kept and written again at the next save", e);
            _failing = true;
            return false;
        }
    }

    /// <summary>
    /// Copies the file on disk aside as "name.broken-…" (for an entry that the caller could not read and is
    /// about to replace). Returns the copy's path, or null when there is no file or it could not be copied.
    /// </summary>
    public string? KeepCopyAside()
    {
        if (!File.Exists(FilePath)) return null;
        var stamp = Clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.broken-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{FilePath}.broken-{stamp}-{n}";
        try
        {
            File.Copy(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FilePath} could not be copied aside", e);
            return null;
        }
    }

    // ---- format ----

    private ReadOnlySpan<byte> Seal()
    {
        _plain.ResetWrittenCount();
        _writer.Reset(_plain);
        _writer.WriteStartObject();
        foreach (var (key, entry) in _entries)
        {
            _writer.WritePropertyName(key);
            _writer.WriteRawValue(entry.WrittenSpan, skipInputValidation: true);
        }
        _writer.WriteEndObject();
        _writer.Flush();

        if (!_keysDerived) DeriveKeys();
        var aes = _aes!;
        var plain = _plain.WrittenSpan;
        var cipherLength = aes.GetCiphertextLengthCbc(plain.Length);
        var total = HeaderSize + cipherLength + MacSize;
        if (_out.Length < total) _out = new byte[Math.Max(total, _out.Length * 2)];
        var buffer = _out.AsSpan(0, total);

        Magic.CopyTo(buffer);
        buffer[4] = FormatVersion;
        buffer[5] = buffer[6] = buffer[7] = 0;
        _salt.CopyTo(buffer[8..]);
        var iv = buffer.Slice(8 + SaltSize, IvSize);
        RandomNumberGenerator.Fill(iv);
        aes.EncryptCbc(plain, iv, buffer.Slice(HeaderSize, cipherLength), PaddingMode.PKCS7);
        HMACSHA256.HashData(_macKey, buffer[..^MacSize], buffer[^MacSize..]);
        return buffer;
    }

    private bool TryParse(byte[] bytes)
    {
        var data = bytes.AsSpan();
        if (data.Length < HeaderSize + 16 + MacSize || !data[..4].SequenceEqual(Magic)) return false;
        if (data[4] != FormatVersion) return false;
        var cipher = data[HeaderSize..^MacSize];
        if (cipher.Length % 16 != 0) return false;

        data.Slice(8, SaltSize).CopyTo(_salt);
        DeriveKeys();
        Span<byte> mac = stackalloc byte[MacSize];
        HMACSHA256.HashData(_macKey, data[..^MacSize], mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, data[^MacSize..])) return false;

        var plain = _aes!.DecryptCbc(cipher, data.Slice(8 + SaltSize, IvSize), PaddingMode.PKCS7);
        using var doc = JsonDocument.Parse(plain);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
        var entries = new Dictionary<string, ArrayBufferWriter<byte>>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var raw = JsonMarshal.GetRawUtf8Value(p.Value);
            var entry = new ArrayBufferWriter<byte>(Math.Max(16, raw.Length));
            entry.Write(raw);
            entries[p.Name] = entry;
        }
        _entries.Clear();
        foreach (var (k, v) in entries) _entries.Add(k, v);
        return true;
    }

    // Deriving costs ten thousand hashes; a run that opens the same file again (a new game session, a restart of
    // the store) finds its keys here. Few files are opened in a run, so a handful of entries is enough.
    private sealed class DerivedKeys
    {
        public readonly Dictionary<string, byte[]> ByPasswordAndSalt = new(StringComparer.Ordinal);
    }

    private void DeriveKeys()
    {
        var cache = EngineContext.Of<DerivedKeys>().ByPasswordAndSalt;
        var id = Convert.ToHexString(_salt) + _password;
        if (!cache.TryGetValue(id, out var keys))
        {
            keys = new byte[KeySize * 2];
            Rfc2898DeriveBytes.Pbkdf2(_password, _salt, keys, KeyIterations, HashAlgorithmName.SHA256);
            if (cache.Count >= 8) cache.Clear();
            cache[id] = keys;
        }
        _macKey = keys[KeySize..];
        _aes ??= Aes.Create();
        _aes.Key = keys[..KeySize];
        _keysDerived = true;
    }
}
