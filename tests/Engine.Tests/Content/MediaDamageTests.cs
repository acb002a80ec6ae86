/*
 * Damages valid PNG, WAV and font bytes at chosen offsets and checks what the engine puts in their
 * place. The theories take a label, the damage and the start or whole of the expected message; the
 * bytes are written through the fixture, loaded as an asset, then looked at through the loaded
 * object, ContentErrors and the log. Flip and the two file builders produce the damage, while
 * Table finds offsets in a real font. Tests with whole files stand beside them, so a checker that
 * refuses good files fails as well. FontLibrary.Directory is static and is reset in Dispose.
 */
using System.Buffers.Binary;

namespace Roomlight.Engine.Tests.Content;

/// <summary>
/// Pictures, sounds and fonts whose bytes are cut short or have a flipped bit: each is found where its format can
/// tell (PNG checksums, RIFF sizes, font table bounds and checksums), named in the log, and what it held draws as the
/// missing picture or stays silent while the rest goes on.
/// </summary>
public sealed class MediaDamageTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose()
    {
        FontLibrary.Directory = null;
        _f.Dispose();
    }

    /// <summary>
    /// The picture is 6 by 3 while the manifest in the damage test says 40 by 20, so the loaded
    /// size tells which of the two was used.
    /// </summary>
    private static byte[] GoodPng() => ContentFixture.Png(6, 3);

    private static byte[] Flip(byte[] b, int at, int bit = 0)
    {
        // Works on a clone, because the rows of a theory are cut from one good array and a change
        // in place would spread to the others. Bit 0 is the lowest: bit 7 toggles 0x80.
        var c = (byte[])b.Clone();
        c[at] ^= (byte)(1 << bit);
        return c;
    }

    /// <summary>
    /// Offsets follow the PNG layout: an 8-byte signature, then IHDR with its length at 8, type at
    /// 12, width at 16 to 19, height at 20 to 23 and checksum at 29 to 32. Flipping bit 1 of byte
    /// 19 turns width 6 into 4, which the checksum no longer matches. The IEND chunk is 12 bytes,
    /// and the data of IDAT starts 4 bytes after its name. Rows with a sound IHDR expect 6 by 3,
    /// the others the manifest's 40 by 20.
    /// </summary>
    public static TheoryData<string, byte[], string, int, int> DamagedPngs()
    {
        var png = GoodPng();
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        return new()
        {
            { "cut in half", png[..(png.Length / 2)], "cut short: ", 6, 3 },
            { "the IEND chunk cut off", png[..^12], "cut short: the file ends at byte", 6, 3 },
            { "a bit flipped in the picture data", Flip(png, idat + 6, 3), "damaged: chunk IDAT at byte", 6, 3 },
            { "a bit flipped in the size", Flip(png, 19, 1), "damaged: chunk IHDR at byte 8 fails its checksum", 40, 20 },
            { "a bit flipped in a checksum", Flip(png, 29, 7), "damaged: chunk IHDR at byte 8 fails its checksum", 40, 20 },
            { "zero-filled", new byte[png.Length], "not a PNG file", 40, 20 },
            { "empty", [], "not a PNG file", 40, 20 },
        };
    }

    /// <summary>The size comes from the header while its chunk is sound, else from the manifest's "size".</summary>
    [Theory]
    [MemberData(nameof(DamagedPngs))]
    public void ADamagedPngLoadsAsTheMissingPictureAndIsNamed(string what, byte[] bytes, string problem, int w, int h)
    {
        _f.Write("art/pic.png", bytes);
        _f.List("art/pic.png", "sprite", "art/pic.png", new { size = new[] { 40, 20 }, ppu = 20 });

        var sprite = _f.Load<Sprite>("art/pic.png");

        Assert.True(sprite.Texture.IsMissingPicture, what);
        Assert.Null(sprite.Texture.FilePath);
        Assert.Equal((w, h), ((int)sprite.NativeSize.X, (int)sprite.NativeSize.Y));
        Assert.Equal(20, sprite.PixelsPerUnit);
        // Single also demands that one damaged file gives one content error, even though it was
        // loaded and its problem logged.
        var error = Assert.Single(ContentErrors.All);
        Assert.True(error.Damage);
        Assert.Equal("art/pic.png", error.File);
        Assert.StartsWith(problem, error.Message);
        Assert.Contains(_f.LoggedErrors, e => e.Contains("art/pic.png: -: -: " + problem));
        Assert.Null(TexturePixels.Read(sprite.Texture)); // and nothing reads the damaged bytes
    }

    [Fact]
    public void AWholePngLoadsAsItsFileAndIsDrawnFromIt()
    {
        _f.Write("art/pic.png", GoodPng());
        _f.List("art/pic.png", "sprite", "art/pic.png");
        var sprite = _f.Load<Sprite>("art/pic.png");
        Assert.False(sprite.Texture.IsMissingPicture);
        Assert.EndsWith("pic.png", sprite.Texture.FilePath);
        // The entry has no "size" here, so a whole picture needs none and leaves no error behind.
        Assert.Empty(ContentErrors.All);
    }

    /// <summary>A damaged picture is no reason to stop: the start goes ahead, names the file once, and the template that shows it loads.</summary>
    [Fact]
    public void ADamagedPictureDoesNotStopTheStart()
    {
        // IHDR ends at byte 32, so a flip at byte 40 leaves the picture's header sound and damages
        // what follows it.
        _f.Write("art/pic.png", Flip(GoodPng(), 40));
        _f.List("art/pic.png", "sprite", "art/pic.png");
        _f.Template("scene", """{ "name": "Scene", "components": [ { "$type": "ContentProbe", "icon": { "$asset": "art/pic.png" } } ] }""");

        Assert.True(ContentBoot.Start("scene"));
        // Start only begins the work; the root appears while the host is stepped, so it must not
        // be read before this wait ends.
        Assert.True(_f.Host.StepUntil(() => ContentBoot.Root != null, 10));

        Assert.True(ContentBoot.Root!.Get<ContentProbe>()!.icon!.Texture.IsMissingPicture);
        Assert.Single(_f.LoggedErrors, e => e.Contains("art/pic.png"));
        Assert.Null(ContentBoot.Refusal);
    }

    [Fact]
    public void ADamagedVideoFrameShowsAsTheMissingPictureAndThePlayGoesOn()
    {
        var folder = Path.Combine(AppInfo.CachePath, "promo");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "f0.png"), GoodPng());
        // The second frame is the damaged one, so playback has to begin on a good picture and then
        // meet the bad one.
        File.WriteAllBytes(Path.Combine(folder, "f1.png"), Flip(GoodPng(), 45));
        var p = SceneObject.Create("Video").Add<VideoPlayer>();
        p.Path = folder;
        p.TargetTexture = new RenderTarget(8, 8);
        p.Play();
        _f.Host.Step(2);
        // Moves on by one frame time, from f0.png to f1.png. The target's first draw command then
        // shows the replacement, and the frame count of 2 still includes the damaged file.
        _f.Host.StepSeconds(1.0 / VideoClip.DefaultFps);

        Assert.True(p.IsPlaying);
        Assert.Equal(2, p.FrameCount);
        Assert.True(p.TargetTexture.Content.Commands[0].Texture!.IsMissingPicture);
        Assert.Single(_f.LoggedErrors, e => e.Contains("f1.png") && e.Contains("fails its checksum"));
    }

    /// <summary>
    /// With the defaults the data is 400 * 1 * 2 = 800 bytes, the file 844 and the RIFF size field
    /// 836. 400 frames at 8000 Hz last 0.05 seconds whatever the channel count. The samples rise in
    /// steps of 37 and stay within a short even for stereo, where the last is 799 * 37 = 29563.
    /// </summary>
    private static byte[] Wav(short channels = 1, int frames = 400)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        var data = frames * channels * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(8000);
        w.Write(8000 * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        for (var i = 0; i < data / 2; i++) w.Write((short)(i * 37));
        return ms.ToArray();
    }

    /// <summary>
    /// WAV numbers are little-endian, so byte 5 is the second byte of the RIFF size: 836 is 0x0344,
    /// bit 2 makes it 0x0744 = 1860, and with the 8 bytes before it 1868. At byte 22 one channel
    /// becomes 3, which needs frames of 6 bytes and not 2. At byte 25 the rate 8000 (0x1F40)
    /// becomes 7744 (0x1E40), which no longer gives 16000 bytes a second.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedWavs()
    {
        var wav = Wav();
        // At byte 40 the data size 800 becomes 801, one byte more than the file holds. Bit 5 of
        // byte 36 turns "data" into "Data", which is a different chunk name, so no samples are
        // found. The row with 16 extra bytes shows that a file longer than its header says is
        // refused as well.
        return new()
        {
            { "cut short", wav[..(wav.Length - 100)], "cut short: its RIFF header gives 844 bytes, the file has 744" },
            { "a bit flipped in the RIFF size", Flip(wav, 5, 2), "cut short: its RIFF header gives 1868 bytes, the file has 844" },
            { "a bit flipped in the channel count", Flip(wav, 22, 1), "damaged: frames of 2 bytes for 3 channels of 16 bits" },
            { "a bit flipped in the sample rate", Flip(wav, 25, 0), "damaged: 16000 bytes a second for 7744 frames of 2 bytes" },
            { "a bit flipped in the data size", Flip(wav, 40, 0), "damaged: the data chunk at byte 36 runs past the end of the file" },
            { "a bit flipped in the data chunk's name", Flip(wav, 36, 5), "damaged: no sample data" },
            { "longer than its header says", [.. wav, .. new byte[16]], "damaged: the file has 860 bytes, its RIFF header gives 844" },
            { "zero-filled", new byte[wav.Length], "not a WAV file" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void ADamagedWavIsNamedAndItsClipStaysSilent(string what, byte[] bytes, string problem)
    {
        var device = new FakeAudioDevice();
        // The fake device is put in place before anything plays and records its calls, so the
        // absence of a "Load" call proves that the damaged file never reached it.
        AudioRuntime.UseDevice(device);
        _f.Write("sound/hit.wav", bytes);
        // The manifest's length is what a damaged clip falls back on, and it keeps the timing of
        // code that waits for the sound. The ten steps below must outlast these 0.05 seconds.
        _f.List("sound/hit.wav", "sound", "sound/hit.wav", new { length = 0.05 });

        var clip = _f.Load<SoundClip>("sound/hit.wav");
        var source = SceneObject.Create("Speaker").Add<SoundSource>();
        source.Clip = clip;
        source.Play();
        _f.Host.Step(10);

        Assert.True(clip.IsDamaged, what);
        Assert.Null(clip.FilePath);
        Assert.Equal(0.05f, clip.Length, 3);
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("Load"));
        Assert.False(source.IsPlaying); // its voice ended after the clip's length, without a sound
        var error = Assert.Single(ContentErrors.All);
        Assert.Equal(("sound/hit.wav", true, problem), (error.File, error.Damage, error.Message));
    }

    [Fact]
    public void AWholeWavPlaysFromItsFile()
    {
        var device = new FakeAudioDevice();
        AudioRuntime.UseDevice(device);
        _f.Write("sound/hit.wav", Wav(channels: 2));
        _f.List("sound/hit.wav", "sound", "sound/hit.wav");
        var clip = _f.Load<SoundClip>("sound/hit.wav");
        Assert.False(clip.IsDamaged);
        // No length is given in the manifest, so this one comes from the file: 1600 bytes in
        // frames of 4 are 400 frames at 8000 Hz. Counting samples in place of frames would give
        // 0.1.
        Assert.Equal(0.05f, clip.Length, 3);
        var source = SceneObject.Create("Speaker").Add<SoundSource>();
        source.Clip = clip;
        source.Play();
        Assert.Contains("Load sound/hit.wav", device.Calls);
        Assert.Empty(ContentErrors.All);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first parent holding content/fonts with
    /// this file, so the tests do not depend on the working directory. The font has to exist
    /// somewhere above the binaries.
    /// </summary>
    private static string ShippedFont(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "content", "fonts", name))) dir = dir.Parent;
        return Path.Combine(dir.FullName, "content", "fonts", name);
    }

    /// <summary>Where a table lies in a font file, from its directory.</summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        // The table count is at byte 4 and the 16-byte records start at byte 12, each with a tag,
        // a checksum, an offset at 8 and a length at 12, in big-endian order. This fits a single
        // font file; a .ttc collection starts with another header.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var e = font.AsSpan(12 + 16 * i);
            if (System.Text.Encoding.ASCII.GetString(e[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(e[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(e[12..]));
        }
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// The first string is both the label and the key of the switch in the test, so the two must be
    /// changed together: a label the switch does not know falls through to the zero-filled font.
    /// </summary>
    public static TheoryData<string, string> DamagedFonts() => new()
    {
        { "cut short in its outlines", "cut short: table '" },
        { "a bit flipped in an outline", "damaged: table 'glyf' fails its checksum" },
        { "a bit flipped in the character map", "damaged: table 'cmap' fails its checksum" },
        { "a bit flipped in the table directory's header", "damaged: the file fails its whole-file checksum" },
        { "zero-filled", "damaged: no font at byte 0" },
    };

    /// <summary>
    /// The Latin face heads the English chain, a sound copy of it comes next; damaged, the first is named in the log
    /// and the text lays out in the next face of the chain, as for a code point the first face lacks.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void ADamagedFontIsNamedAndItsTextUsesTheNextFace(string what, string problem)
    {
        var font = File.ReadAllBytes(ShippedFont("NotoSans-Regular.ttf"));
        var (glyf, glyfLength) = Table(font, "glyf");
        var (cmap, _) = Table(font, "cmap");
        // Offsets come from the font's own directory, so the damage lands in the intended table.
        // The cut keeps half of the outlines, and which table is then reported first depends on
        // the file's order, which is why that row's expected text stops before a table name.
        var damaged = what switch
        {
            "cut short in its outlines" => font[..(glyf + glyfLength / 2)],
            "a bit flipped in an outline" => Flip(font, glyf + glyfLength / 3, 4),
            "a bit flipped in the character map" => Flip(font, cmap + 40, 0),
            // The search fields of the directory, which no table's checksum covers.
            "a bit flipped in the table directory's header" => Flip(font, 6, 0),
            _ => new byte[font.Length],
        };
        var dir = Path.Combine(_f.Root, "fonts");
        // This write comes before the copy because File.Copy creates no folders, and the fonts
        // folder has to exist by then.
        _f.Write("fonts/Latin.ttf", damaged);
        File.Copy(ShippedFont("NotoSans-Regular.ttf"), Path.Combine(dir, "Backup.ttf"));
        _f.Write("fonts/fontsets.json", """
            { "faces": [ { "name": "Latin", "file": "Latin.ttf" }, { "name": "Backup", "file": "Backup.ttf" } ],
              "sets": { "Default": { "English": ["Latin", "Backup"] } } }
            """u8.ToArray());
        FontLibrary.Directory = dir;

        var latin = FontLibrary.FindFace("Latin")!;
        var text = SceneObject.CreateUi("T").Add<Text>();
        text.Value = "Hi";
        var glyphs = text.Layout().Glyphs.ToArray();

        Assert.False(latin.IsReadable, what);
        Assert.Equal(2, glyphs.Length);
        // A non-zero code point together with the face name shows that both letters came from the
        // backup face as real characters.
        Assert.All(glyphs, g => Assert.Equal(("Backup", true), (g.Face.Name, g.Codepoint != 0)));
        // The face is looked up directly and again by the layout, yet its file may be named in the
        // log only once.
        var logged = Assert.Single(_f.LoggedErrors, e => e.Contains("Latin.ttf"));
        Assert.Contains(problem, logged);
        Assert.True(FontLibrary.FindFace("Backup")!.IsReadable);
    }

    [Fact]
    public void TheShippedFontFilesPassTheirChecks()
    {
        // Shows that the font the damage test starts from is whole, and that the checks also
        // accept a .ttc collection. A null result means no problem was found.
        foreach (var name in new[] { "NotoSans-Regular.ttf", "NotoSansThai-Regular.ttf", "NotoSansCJK-Regular.ttc" })
            Assert.Null(OpenTypeReader.FileProblem(ShippedFont(name)));
    }
}
