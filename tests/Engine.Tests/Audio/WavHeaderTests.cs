/*
 * Checks how WavHeader works out the length of a WAV file from its header. Wav builds small files
 * in memory, with options for the chunk layouts a reader must cope with, and the theories feed
 * them or broken text to TryReadLength. The last test goes through a real temporary file and
 * SoundClip.FromFile.
 */
using System.Text;

namespace Roomlight.Engine.Tests.Audio;

public sealed class WavHeaderTests
{
    /// <summary>
    /// The length to expect is dataBytes / (sampleRate * channels * bits / 8), so 176400 / (44100 *
    /// 2 * 2) is 1 s.
    /// </summary>
    private static byte[] Wav(int sampleRate, short channels, short bits, int dataBytes,
        bool extraChunkBeforeData = false, bool oddChunk = false, uint? declaredData = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0); // overall size is not needed for the length
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (oddChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("junk"));
            // The size field says 3 although 4 bytes follow, as chunks start on even offsets; a
            // reader skipping just 3 would miss "fmt " by one byte.
            w.Write(3);
            w.Write(new byte[4]); // three bytes plus the pad byte
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * bits / 8);
        // The product is an int, so without the cast Write would emit four bytes and shift the
        // fields after it.
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        if (extraChunkBeforeData)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            w.Write(10);
            w.Write(new byte[10]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        // With uint.MaxValue declared, the reader has to count the bytes really there: 2000 / 8000
        // is 0.25 s.
        w.Write(declaredData ?? (uint)dataBytes);
        w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    public static TheoryData<string, byte[], double> Files => new()
    {
        { "16-bit stereo, 1 s", Wav(44100, 2, 16, 176400), 1.0 },
        { "8-bit mono, 0.5 s", Wav(8000, 1, 8, 4000), 0.5 },
        { "metadata before the samples", Wav(22050, 1, 16, 22050, extraChunkBeforeData: true), 0.5 },
        { "odd-sized chunk is padded", Wav(8000, 1, 8, 8000, oddChunk: true), 1.0 },
        { "size left open by a recorder", Wav(8000, 1, 8, 2000, declaredData: uint.MaxValue), 0.25 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void LengthComesFromTheFormatAndDataChunks(string name, byte[] file, double seconds)
    {
        Assert.True(WavHeader.TryReadLength(new MemoryStream(file), out var s), name);
        Assert.Equal(seconds, s, 6);
    }

    [Theory]
    [InlineData("OggS\0\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("RIFF\0\0\0\0WAVEdata\0\0\0\0")] // samples before any format
    [InlineData("RIFF")]
    public void NonWavOrBrokenHeadersGiveNoLength(string text)
    {
        Assert.False(WavHeader.TryReadLength(new MemoryStream(Encoding.ASCII.GetBytes(text)), out _));
    }

    [Fact]
    public void ClipFromAWavFileKnowsItsLengthWithoutTheDevice()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), $"clip-{Guid.NewGuid():N}.wav");
        // 24000 bytes at 8000 * 2 bytes a second make 1.5 s.
        File.WriteAllBytes(path, Wav(8000, 1, 16, 24000));
        try
        {
            var clip = SoundClip.FromFile(path);
            Assert.Equal(1.5f, clip.Length, 4);
            Assert.Equal(0, Log.ErrorCount);
        }
        finally { File.Delete(path); }

        // The file is deleted by now, so loading must give a clip of length 0 and one logged
        // error, not an exception.
        var missing = SoundClip.FromFile(path);
        Assert.Equal(0f, missing.Length);
        Assert.Equal(1, Log.ErrorCount);
    }
}
