using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;

namespace Roomlight.Game.Tests.Damage;

/// <summary>
/// The save the game wrote on its first route, mutated a few thousand times with a fixed seed: as bytes of the
/// sealed file, and (so the mutations get past the file's checksum) as the JSON inside it, sealed again with the
/// file's own keys. Each is started on, every value read as several types, every listed slot loaded, and a value
/// written. Nothing may throw but the store's own error, hang or allocate without bound, and a write on a loaded
/// save must leave a file the next start reads.
/// </summary>
[Collection(GameWrittenFiles.Collection)]
public sealed class SaveDecoderFuzzTests(GameWrittenFiles files, ITestOutputHelper output)
{
    private const int Seed = 15, SealedInputs = 800, PlainInputs = 2400;

    private static readonly string[] Tokens =
    [
        "\"", "{", "}", "[", "]", ":", ",", "null", "true", "0", "-1", "1e999", "-0.0e-400", "123456789012345678901234567890",
        "\"\\ud800\"", "\"\\udc00\\ud800\"", "\"\\u0000\"", "\\", "\"\\x\"", "{}", "[]", "\"\"", "\"sys\":5", "\"data_1\":{\"0\":{\"a\":7}}",
        "\"data_-5\":[1,2]", "\"__es\":\"x\"", "\"__pv\":[\"9\"]", "{\"a\":", "[1,", "\"AAAA=\"",
    ];

    private static readonly byte[][] RawTokens = [[0xFF], [0xC3, 0x28], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x00], [0xEF, 0xBB, 0xBF]];

    [Fact]
    public void MutatedSavesNeverCrashHangOrGrowWithoutBound()
    {
        var rng = new Random(Seed);
        // The last write, and one from the middle of the route, when a level's slot is in the file.
        var bases = new[] { files.SaveWrites[^1].File, files.SaveWrites[files.SaveWrites.Count / 2].File };
        using var host = new GameHost();
        var dir = AppInfo.PersistentDataPath;
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SaveHandler.SaveFileName);
        var sealers = bases.Select(b => new Sealer(b, AppSettings.SaveFilePassword)).ToArray();

        var crashes = new List<string>();
        var (ownErrors, refusedFiles, unreadableAfterWrite, keptRaw) = (0, 0, 0, 0);
        var (maxTicks, maxAllocated, maxRatio) = (0L, 0L, 0.0);
        var total = Stopwatch.StartNew();
        for (var i = 0; i < SealedInputs + PlainInputs; i++)
        {
            var which = i % 2;
            var input = i < SealedInputs ? Mutate(bases[which], rng)
                : sealers[which].Seal(rng.Next(8) == 0 ? Mutate(sealers[which].Plain, rng) : MutateJson(sealers[which].Plain, rng), rng);
            foreach (var f in Directory.GetFileSystemEntries(dir)) Remove(f);
            File.WriteAllBytes(path, input);

            host.Logged.Clear();
            var watch = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (!StartAndRead(i, files.SystemIds, write: i % 4 == 0, out var wrote)) refusedFiles++;
                if (wrote && !Accepted(path)) unreadableAfterWrite++;
            }
            catch (SaveFileException) { ownErrors++; }
            catch (Exception e) { crashes.Add($"input {i}: {e.GetType().Name}: {e.Message}"); }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (host.Errors.Any(e => e.Contains("not an encoded value"))) keptRaw++;
            maxTicks = Math.Max(maxTicks, watch.ElapsedTicks);
            maxAllocated = Math.Max(maxAllocated, allocated);
            maxRatio = Math.Max(maxRatio, allocated / (double)Math.Max(input.Length, 1));
        }
        var seconds = total.Elapsed.TotalSeconds;
        var slowest = maxTicks * 1000.0 / Stopwatch.Frequency;
        output.WriteLine($"{SealedInputs + PlainInputs} inputs ({SealedInputs} sealed bytes, {PlainInputs} JSON re-sealed) in {seconds:F1} s: " +
                         $"{crashes.Count} crashes, {ownErrors} store errors, {refusedFiles} files refused as damaged, " +
                         $"{keptRaw} with a value of another kind kept raw, " +
                         $"{unreadableAfterWrite} unreadable after a write; slowest {slowest:F0} ms, most allocated {maxAllocated / 1024} KB " +
                         $"({maxRatio:F0} bytes per input byte)");

        Assert.Empty(crashes);
        Assert.Equal(0, unreadableAfterWrite);
        Assert.True(slowest < 2000, $"an input took {slowest:F0} ms");
        Assert.True(maxAllocated < 16L << 20, $"an input allocated {maxAllocated} bytes");
        Assert.True(seconds < 40, $"{seconds:F0} s");
        // The mutations must reach the reader past the checksum, or this proves little.
        Assert.True(refusedFiles < SealedInputs + PlainInputs / 2, $"{refusedFiles} of the inputs were refused whole");
        Assert.True(keptRaw > PlainInputs / 10, $"only {keptRaw} inputs reached the reading value by value");
    }

    /// <summary>A new run on the file: start the store, read everything as the game might, write one value. False when the file was refused whole.</summary>
    private static bool StartAndRead(int i, IEnumerable<string> ids, bool write, out bool wrote)
    {
        GameStartup.Begin();
        GameSetting.Main = new GameSetting { DoubleTipButtonCurve = Curve.Linear() };
        SaveHandler.Initialize();
        var refused = Directory.GetFileSystemEntries(AppInfo.PersistentDataPath, "*.broken-*").Length > 0;
        foreach (var id in ids.Append("fuzz"))
        {
            SaveHandler.GetSystemData(id, 0);
            SaveHandler.GetSystemData(id, "");
            SaveHandler.GetSystemData(id, new List<int>());
            SaveHandler.GetSystemData(id, DateTime.MinValue);
            SaveHandler.GetSystemData(id, false);
            SaveHandler.GetSystemData(id, new LevelTitleInfo.LevelState(0));
        }
        foreach (var slot in SaveHandler.GetSystemData(SaveHandler.EXIST_TEMP_SLOT_TITLE, new List<int>()).Take(8))
        {
            SaveHandler.LoadTempData(slot);
            SaveHandler.GetTempData("a", 0);
            SaveHandler.GetTempData("a", new List<string>(), 1);
        }
        SaveHandler.UnloadTempData();
        wrote = false;
        if (write && !refused)
        {
            SaveHandler.SetSystemData("fuzz", i, true);
            wrote = SaveHandler.WriteNow();
        }
        return !refused;
    }

    private static bool Accepted(string path)
    {
        var aside = Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, "*.broken-*").Length;
        SaveFile.Open(new SaveFileSettings { FileName = SaveHandler.SaveFileName });
        return Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, "*.broken-*").Length == aside;
    }

    private static void Remove(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
    }

    private static byte[] Mutate(byte[] input, Random rng)
    {
        var bytes = new List<byte>(input);
        for (int n = rng.Next(1, 4), k = 0; k < n; k++)
        {
            var at = bytes.Count == 0 ? 0 : rng.Next(bytes.Count);
            var length = Math.Min(bytes.Count - at, rng.Next(1, 64));
            switch (rng.Next(8))
            {
                case 0:
                    if (bytes.Count > 0) bytes[at] ^= (byte)(1 << rng.Next(8));
                    break;
                case 1: bytes.RemoveRange(at, length); break;
                case 2: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[rng.Next(Tokens.Length)])); break;
                case 3: bytes.InsertRange(at, RawTokens[rng.Next(RawTokens.Length)]); break;
                case 4: bytes.InsertRange(at, bytes.GetRange(at, length)); break;
                case 5:
                    for (var j = 0; j < length; j++) bytes[at + j] = (byte)rng.Next(256);
                    break;
                case 6: bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    // Deep nesting, or a long run of one byte.
                    var deep = rng.Next(2) == 0 ? new string('[', rng.Next(10, 300)) : new string('A', rng.Next(100, 20_000));
                    bytes.InsertRange(at, Encoding.ASCII.GetBytes(deep));
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static readonly string[] Values =
    [
        "5", "null", "{}", "[1,\"x\"]", "\"\\ud800\"", "true", "1e999", "\"AAAA\"", "\"\"", "-0", "{\"0\":{\"a\":\"b\"}}",
        "{\"x\":{\"a\":5}}", "{\"0\":[]}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "\"" + new string('Q', 5000) + "\"",
    ];

    private static readonly string[] Names = ["", "\\ud800", "-1", "99999999999", "abc", "sys", "__es", "__pv", "data_0", "0", "\\u0000"];

    /// <summary>
    /// Mutations that keep the JSON mostly well formed, so they reach the reader of entries and values: a text
    /// value replaced by a value of another kind, a name renamed, a character of a text changed or cut.
    /// </summary>
    private static byte[] MutateJson(byte[] json, Random rng)
    {
        var bytes = new List<byte>(json);
        for (int n = rng.Next(1, 3), k = 0; k < n; k++)
        {
            var texts = Texts(bytes);
            if (texts.Count == 0) break;
            var (start, end, isName) = texts[rng.Next(texts.Count)];
            switch (rng.Next(4))
            {
                case 0 when !isName:
                    bytes.RemoveRange(start, end - start + 1);
                    bytes.InsertRange(start, Encoding.UTF8.GetBytes(Values[rng.Next(Values.Length)]));
                    break;
                case 1 when isName:
                    bytes.RemoveRange(start + 1, end - start - 1);
                    bytes.InsertRange(start + 1, Encoding.UTF8.GetBytes(Names[rng.Next(Names.Length)]));
                    break;
                case 2 when end - start > 1:
                    var at = rng.Next(start + 1, end);
                    bytes[at] = rng.Next(3) == 0 ? (byte)rng.Next(0x80, 0x100) : (byte)"AZaz09+/=!"[rng.Next(10)];
                    break;
                default:
                    if (end - start > 2) bytes.RemoveRange(start + 1, rng.Next(1, end - start - 1));
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>The quoted texts of a JSON document: first and last quote, and whether a colon follows (a name).</summary>
    private static List<(int Start, int End, bool IsName)> Texts(List<byte> json)
    {
        var found = new List<(int, int, bool)>();
        for (var i = 0; i < json.Count; i++)
        {
            if (json[i] != (byte)'"') continue;
            var j = i + 1;
            while (j < json.Count && json[j] != (byte)'"') j += json[j] == (byte)'\\' ? 2 : 1;
            if (j >= json.Count) break;
            var after = j + 1;
            while (after < json.Count && json[after] == (byte)' ') after++;
            found.Add((i, j, after < json.Count && json[after] == (byte)':'));
            i = j;
        }
        return found;
    }

    /// <summary>Opens and re-seals save files of one salt and password, in the file's documented layout.</summary>
    private sealed class Sealer
    {
        private const int HeaderSize = 40, MacSize = 32;
        private readonly byte[] _header, _aesKey, _macKey;
        public byte[] Plain { get; }

        public Sealer(byte[] file, string password)
        {
            _header = file[..HeaderSize];
            var keys = new byte[64];
            Rfc2898DeriveBytes.Pbkdf2(password, file.AsSpan(8, 16), keys, 10_000, HashAlgorithmName.SHA256);
            _aesKey = keys[..32];
            _macKey = keys[32..];
            using var aes = Aes.Create();
            aes.Key = _aesKey;
            Plain = aes.DecryptCbc(file.AsSpan(HeaderSize, file.Length - HeaderSize - MacSize), file.AsSpan(24, 16), PaddingMode.PKCS7);
        }

        public byte[] Seal(byte[] plain, Random rng)
        {
            using var aes = Aes.Create();
            aes.Key = _aesKey;
            var iv = new byte[16];
            rng.NextBytes(iv);
            var cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
            var file = new byte[HeaderSize + cipher.Length + MacSize];
            _header.CopyTo(file, 0);
            iv.CopyTo(file, 24);
            cipher.CopyTo(file, HeaderSize);
            HMACSHA256.HashData(_macKey, file.AsSpan(0, file.Length - MacSize), file.AsSpan(file.Length - MacSize));
            return file;
        }
    }
}
