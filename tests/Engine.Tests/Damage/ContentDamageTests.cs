using System.Text;

namespace Roomlight.Engine.Tests.Damage;

/// <summary>
/// The shipped content, copied, with one file damaged at a time, started by a player who has already entered the
/// first level. Broken structure (catalogue, manifest, template, font table) refuses the start, names the file and
/// entry in the log and on the refusal, and leaves the save as it was. A damaged picture, sound or font is named in
/// the log and the game goes on from the save: straight into the first level, the picture drawn as the missing one,
/// the sound silent, the text in the next face.
/// </summary>
public sealed class ContentDamageTests(DamagedContentCopy copy) : IClassFixture<DamagedContentCopy>
{
    public enum Keeps
    {
        /// <summary>The start is refused; the save is left byte for byte.</summary>
        SaveUntouchedStartRefused,
        /// <summary>The game starts from the save, straight into the first level, with the damaged file's stand-in.</summary>
        SaveAndFirstLevel,
    }

    private static byte[] Half(byte[] b) => b[..(b.Length / 2)];
    private static byte[] Zeros(byte[] b) => new byte[b.Length];

    /// <summary>One bit flipped, at a byte found by the text before it (and an offset).</summary>
    private static Func<byte[], byte[]> FlipAfter(string marker, int offset, int bit)
    {
        return b =>
        {
            var at = b.AsSpan().IndexOf(Encoding.UTF8.GetBytes(marker)) + marker.Length + offset;
            var c = (byte[])b.Clone();
            c[at] ^= (byte)(1 << bit);
            return c;
        };
    }

    private static Func<byte[], byte[]> FlipAt(Func<byte[], int> where, int bit) => b =>
    {
        var c = (byte[])b.Clone();
        c[where(b)] ^= (byte)(1 << bit);
        return c;
    };

    private static Func<byte[], byte[]> Replace(string from, string to) =>
        b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace(from, to));

    public static TheoryData<string, string, Keeps, string> Cases => new()
    {
        // file, damage, what the player keeps, what the log names
        { "catalog.json", "cut in half", Keeps.SaveUntouchedStartRefused, "catalog.json: -: -: malformed JSON at line" },
        { "catalog.json", "a bit flipped in a string", Keeps.SaveUntouchedStartRefused, "catalog.json: GameSetting: file: invalid UTF-8 in a string at line" },
        { "catalog.json", "zero-filled", Keeps.SaveUntouchedStartRefused, "catalog.json: -: -: malformed JSON at line 1, byte 1" },
        { "catalog.json", "empty", Keeps.SaveUntouchedStartRefused, "catalog.json: -: -: malformed JSON" },
        { "catalog.json", "a file outside the content folder", Keeps.SaveUntouchedStartRefused, "catalog.json: game/strings: file: \"../../../../etc/passwd\" leaves the content folder" },
        { "art/art-manifest.json", "cut in half", Keeps.SaveUntouchedStartRefused, "art/art-manifest.json: -: -: malformed JSON at line" },
        { "art/art-manifest.json", "a pivot that is no number", Keeps.SaveUntouchedStartRefused, "art/art-manifest.json: art/items/lamp.png: pivot: expected [x, y] numbers, got [\"a\", 0]" },
        { "game/ui/PopUpPanel.json", "cut in half", Keeps.SaveUntouchedStartRefused, "game/ui/PopUpPanel.json: -: -: malformed JSON at line" },
        { "game/ui/PopUpPanel.json", "a bit flipped in a string", Keeps.SaveUntouchedStartRefused, "game/ui/PopUpPanel.json: root: name: invalid UTF-8 in a string at line" },
        { "game/ui/PopUpPanel.json", "an order that is text", Keeps.SaveUntouchedStartRefused, "game/ui/PopUpPanel.json: PopUpPanel: Canvas.order: expected an integer, got string \"top\"" },
        { "fonts/fontsets.json", "a face name that is a number", Keeps.SaveUntouchedStartRefused, "fonts/fontsets.json: faces[0]: name: expected a string, got number 5" },
        { "art/items/lamp.png", "a bit flipped", Keeps.SaveAndFirstLevel, "art/items/lamp.png: -: -: damaged: chunk IDAT at byte" },
        { "art/items/lamp.png", "cut in half", Keeps.SaveAndFirstLevel, "art/items/lamp.png: -: -: cut short: " },
        { "art/items/lamp.png", "zero-filled", Keeps.SaveAndFirstLevel, "art/items/lamp.png: -: -: not a PNG file" },
        { "sound/music_level.wav", "cut in half", Keeps.SaveAndFirstLevel, "sound/music_level.wav: -: -: cut short: its RIFF header gives 1411244 bytes, the file has 705622" },
        { "sound/music_level.wav", "a bit flipped in its format", Keeps.SaveAndFirstLevel, "sound/music_level.wav: -: -: damaged: frames of 4 bytes for 3 channels of 16 bits" },
        { "fonts/NotoSans-Regular.ttf", "cut in half", Keeps.SaveAndFirstLevel, "NotoSans-Regular.ttf, face 0) could not be read: cut short: table '" },
        { "fonts/NotoSans-Regular.ttf", "a bit flipped", Keeps.SaveAndFirstLevel, "NotoSans-Regular.ttf, face 0) could not be read: damaged: table '" },
    };

    private static Func<byte[], byte[]> DamageFor(string file, string damage) => damage switch
    {
        "cut in half" => Half,
        "zero-filled" => Zeros,
        "empty" => _ => [],
        "a bit flipped in a string" when file == "catalog.json" => FlipAfter("\"GameSetting\": {\"kind\": \"data\", \"file\": \"", 3, 7),
        "a bit flipped in a string" => FlipAfter("\"name\": \"", 2, 7),
        "a file outside the content folder" => Replace("\"file\": \"game/strings/Strings.json\"", "\"file\": \"../../../../etc/passwd\""),
        "a pivot that is no number" => Replace("\"art/items/lamp.png\", \"size\": [180, 260], \"pivot\": [0.5, 0]", "\"art/items/lamp.png\", \"size\": [180, 260], \"pivot\": [\"a\", 0]"),
        "an order that is text" => Replace("\"order\": 20000", "\"order\": \"top\""),
        "a face name that is a number" => Replace("{ \"name\": \"Latin\",", "{ \"name\": 5,"),
        "a bit flipped in its format" => FlipAt(_ => 22, 0), // the channel count: 2 becomes 3
        "a bit flipped" when file.EndsWith(".ttf") => FlipAt(b => b.Length / 3, 4),
        "a bit flipped" => FlipAt(b => b.Length * 2 / 3, 4),
        _ => throw new ArgumentException(damage),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatThePlayerKeepsAndWhatTheLogNames(string file, string damage, Keeps keeps, string logged)
    {
        var data = copy.DataFolderCopy();
        var saveBefore = File.ReadAllBytes(Path.Combine(data, "save.dat"));
        using var damaged = copy.Damage(file, DamageFor(file, damage));
        using var game = new DamageRun(copy, data);
        var scenes = new List<string?>();
        MessageBus.Receive<EventMessage>().Subscribe(m => { if (m.type == EventMessage.EventType.SceneInstantiated) scenes.Add(m.senderName); });

        var started = game.Boot();

        if (keeps == Keeps.SaveUntouchedStartRefused)
        {
            AssertLogNames(game, file, damage, logged);
            Assert.False(started, $"{file}, {damage}: the game started");
            var refusal = ContentBoot.Refusal!;
            Assert.Contains(refusal.Errors, e => e.ToString().Contains(logged));
            Assert.Contains(refusal.Lines, l => l.StartsWith(file));
            game.Host.Step(30);
            Assert.Equal(saveBefore, File.ReadAllBytes(Path.Combine(data, "save.dat")));
            return;
        }

        Assert.True(started, $"{file}, {damage}: the start was refused:\n" + string.Join("\n", game.Errors));
        // From the save: the first level was entered before, so the start goes straight to it, without the comic.
        Assert.True(game.Play("""
            wait 6.5
            tap StartPanel
            until Caretaker 30
            wait 1
            """), string.Join("\n", game.Errors));
        Assert.Equal(new[] { "Level01" }, scenes);
        Assert.True(LevelTitleInfoController.Instance!.GetLevelById("Level01")!.Played);
        Assert.Equal(copy.PlayedTips, StatsManager.TipCount);
        // The damaged file was named once, and what it held has its stand-in.
        AssertLogNames(game, file, damage, logged);
        Assert.Single(game.Errors, e => e.Contains(logged));
        if (file.EndsWith(".png"))
            Assert.True(Loaded<Sprite>(file).Texture.IsMissingPicture);
        else if (file.EndsWith(".wav"))
            Assert.True(Loaded<SoundClip>(file).IsDamaged);
        else
            Assert.False(FontLibrary.FindFace("Latin")!.IsReadable);
    }

    private static void AssertLogNames(DamageRun game, string file, string damage, string logged)
    {
        var errors = game.Errors.ToList();
        Assert.True(errors.Exists(e => e.Contains(logged)), $"{file}, {damage}: the log does not name \"{logged}\":\n" + string.Join("\n", errors));
        Assert.DoesNotContain(errors, e => e.Contains("Exception"));
    }

    private static T Loaded<T>(string key) where T : class
    {
        Assert.True(AssetRuntime.Library.TryGetLoaded(key, out var e), key + " is not loaded");
        return Assert.IsType<T>(e.Asset);
    }
}
