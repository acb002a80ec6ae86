using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Roomlight.Game.Bench;

/// <summary>
/// The save store on a save of 1,000 values (800 system values, 200 in the loaded level slot): one value's
/// encoding and decoding, a frame that writes, a frame with nothing to do, and beside them the floor of a write,
/// the plain encryption and atomic write of a file of the same size, with and without the flush of the folder.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    public sealed class Item
    {
        public int id;
        public bool got;
        public float x, y;
    }

    private HeadlessHost _host = null!;
    private int _n;
    private byte[] _plain = [];
    private byte[] _sealed = [];
    private Aes _aes = null!;
    private string _rawPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameStartup.Begin();
        SaveHandler.Initialize();
        for (var i = 0; i < 800; i++) SaveHandler.SetSystemData($"System_{i:D4}", i % 3 == 0 ? (object)new List<int> { i, i + 1 } : i, true);
        SaveHandler.LoadTempData("Level_07".StableStringHash());
        for (var i = 0; i < 200; i++) SaveHandler.SetTempData($"Room_{i:D4}", new Item { id = i, x = i * 0.5f }, i % 4, true);
        SaveHandler.RunFrameHandlers();

        // The floor: the same number of bytes as the save's content, encrypted and written the same way.
        var fileLength = (int)new FileInfo(SaveHandler.FilePath!).Length;
        _plain = new byte[fileLength - 72];
        RandomNumberGenerator.Fill(_plain);
        _aes = Aes.Create();
        _aes.Key = RandomNumberGenerator.GetBytes(32);
        _sealed = new byte[_aes.GetCiphertextLengthCbc(_plain.Length)];
        _rawPath = Path.Combine(AppInfo.PersistentDataPath, "raw.dat");
        Console.WriteLine($"// save file: {fileLength} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameSession.Begin();
        _host.Dispose();
    }

    [Benchmark]
    public void EncodeOneValue() => SaveHandler.SetSystemData("System_0001", ++_n);

    [Benchmark]
    public int DecodeOneValue() => SaveHandler.GetSystemData("System_0002", 0);

    [Benchmark]
    public void EncodeAndDecodeARecord()
    {
        SaveHandler.SetTempData("Room_0005", new Item { id = ++_n, got = true }, 1);
        SaveHandler.GetTempData<Item?>("Room_0005", null, 1);
    }

    /// <summary>One immediate write in each part of the save, then the frame's handlers write the file.</summary>
    [Benchmark]
    public void FrameWithImmediateWrites()
    {
        SaveHandler.SetSystemData("System_0010", ++_n, true);
        SaveHandler.SetTempData("Room_0010", _n, 2, true);
        SaveHandler.RunFrameHandlers();
    }

    /// <summary>A save point: pending values in both parts committed and written in one frame.</summary>
    [Benchmark]
    public void FrameWithCommit()
    {
        ++_n;
        for (var i = 0; i < 10; i++)
        {
            SaveHandler.SetSystemData($"System_{i:D4}", _n);
            SaveHandler.SetTempData($"Room_{i:D4}", _n, i % 4);
        }
        SaveHandler.ApplyChangesToDatabase();
        SaveHandler.RunFrameHandlers();
    }

    [Benchmark]
    public void FrameWithNothingChanged() => SaveHandler.RunFrameHandlers();

    /// <summary>The floor of a save write: the same number of bytes encrypted and written by <see cref="AtomicFile.Write"/>.</summary>
    [Benchmark(Baseline = true)]
    public void RawEncryptAndAtomicWrite()
    {
        Encrypt();
        AtomicFile.Write(_rawPath, _sealed);
    }

    /// <summary>
    /// The same write step by step without the flush of the folder after the rename, so the difference to the
    /// floor is what surviving a power cut costs.
    /// </summary>
    [Benchmark]
    public void RawEncryptAndAtomicWriteWithoutFolderFlush()
    {
        Encrypt();
        var temp = AtomicFile.TempPath(_rawPath);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(_sealed);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(_rawPath)) File.Replace(temp, _rawPath, AtomicFile.BackupPath(_rawPath), ignoreMetadataErrors: true);
        else File.Move(temp, _rawPath);
    }

    private void Encrypt()
    {
        Span<byte> iv = stackalloc byte[16];
        RandomNumberGenerator.Fill(iv);
        _aes.EncryptCbc(_plain, iv, _sealed, PaddingMode.PKCS7);
    }
}
