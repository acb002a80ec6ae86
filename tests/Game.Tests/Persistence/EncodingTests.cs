/*
 * Pins the save layer's hash, IV text, key derivation and encryption to fixed results, then stores
 * values through SaveObject and SaveHandler and reads them back. The key is derived from the
 * entry's id, so a value has to be decrypted under the id it was encrypted with. The fixed results
 * guard stored data: if one changes, text encrypted before the change no longer decrypts to the
 * same value. The round trips use a restart of the host to show that values outlive the running
 * game.
 */
namespace Roomlight.Game.Tests.Persistence;

/// <summary>The inner layer of the save: hash, IV, key derivation and cipher, pinned to vectors computed independently.</summary>
public sealed class EncodingTests : IDisposable
{
    private readonly SaveHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// "a" can be traced by hand: its one unit moves the first lane from 5381 to (5381 * 33) ^ 97 =
    /// 177604, and adding 5381 * 1566083941 modulo 2^32 gives 372029373. The sum wraps at 32 bits
    /// and is read as signed, so results can be negative, as for Level_01.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("abc", 1099313834)]
    [InlineData("Level_01", -1631820326)]
    [InlineData("a\0bc", 372029373)] // stops at the first zero unit
    [InlineData("关卡一", 472951018)]
    [InlineData("😀", 1126268081)] // two UTF-16 units, one per lane
    public void StableStringHashMatchesVectors(string text, int expected) => Assert.Equal(expected, text.StableStringHash());

    [Fact]
    public void TheEmptyTextHashesAsTheSumOfItsStartingLanes() =>
        Assert.Equal(unchecked((int)(5381u + 5381u * 1566083941u)), "".StableStringHash());

    [Fact]
    public void IvTextIsTheMiddleOfTheMd5OfProductAndDevice() =>
        Assert.Equal("14BC27F9A62417D5", SaveHandler.GetMd5Str("RoomlightDesktop"));

    /// <summary>
    /// 64 hex digits make a 32-byte key, and the two ids give different ones.
    /// </summary>
    [Theory]
    [InlineData("TipCount", "429c95f989f4b2f70aede27efc8b7bc0f9e1a1e4a975fd735f823c4b55786be1")]
    [InlineData("__pv", "cb37a909861d0f3836a559ac5604e8f911c0c04b38042524f20073728025d8ec")]
    public void KeyDerivationMatchesVectors(string id, string keyHex) =>
        Assert.Equal(keyHex, Convert.ToHexStringLower(SaveHandler.DeriveKey(id)));

    [Theory]
    [InlineData("2", "TipCount", "o2w5uR/+aHra9S9C8JkMrg==")]
    [InlineData("[\"8.0\"]", "__pv", "QA70Nn/bsyczbYelF2LDdQ==")]
    [InlineData("{\"x\":1.5,\"y\":-2,\"z\":0}", "pos", "/lLwP+d7kYGixLyVMp6be7ny97TDHtS2NCgSDvEWVLQ=")]
    public void EncryptionMatchesVectorsAndReverses(string json, string id, string encoded)
    {
        // The same text and id must give the same output each time, or no fixed vector could
        // match. Output grows in 16-byte blocks: the 22-byte position takes 32 bytes, the shorter
        // texts 16.
        Assert.Equal(encoded, SaveHandler.EncryptString(json, id));
        Assert.Equal(json, SaveHandler.DecryptString(encoded, id));
    }

    /// <summary>
    /// Has public fields and no properties, so a serializer that reads only properties would store
    /// nothing of it.
    /// </summary>
    public sealed class Record
    {
        public float x;
        public int y;
        public string? name;
        public List<bool> flags = new();
    }

    [Fact]
    public void RecordsAreStoredByTheirPublicFields()
    {
        SaveHandler.SetSystemData("rec", new Record { x = 1.5f, y = -2, name = "门", flags = [true, false] }, true);
        var rec = SaveHandler.GetSystemData<Record?>("rec", null)!;
        Assert.Equal((1.5f, -2, "门"), (rec.x, rec.y, rec.name));
        Assert.Equal([true, false], rec.flags);
    }

    [Fact]
    public void EveryPersistedKindRoundTripsThroughARestart()
    {
        // Both dates have the same ticks and differ only in Kind. DateTime equality ignores Kind,
        // so the checks below compare it separately.
        var local = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        var utc = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        new SaveObject<bool>("b", false).SetValue(true, true);
        new SaveObject<float>("f", 0).SetValue(0.1f, true);
        new SaveObject<float>("nan", 0).SetValue(float.NaN, true);
        new SaveObject<uint>("u", 0).SetValue(uint.MaxValue, true);
        new SaveObject<DateTime>("local", default).SetValue(local, true);
        new SaveObject<DateTime>("utc", default).SetValue(utc, true);
        new SaveObject<int[]>("ints", []).SetValue([1, 2, 3], true);
        new SaveObject<string[]>("strings", []).SetValue(["a", null!, "ü"], true);
        new SaveObject<Dictionary<string, int>>("dic", new()).SetValue(new() { ["m1"] = 2, ["m2"] = 0 }, true);
        new SaveObject<Dictionary<int, List<string>>>("dicInt", new()).SetValue(new() { [7] = ["x"] }, true);
        _host.Step();
        // Reading after the restart makes the values come from what was stored. The defaults
        // passed below differ from the stored values, so a lost entry fails instead of passing as
        // its default.
        _host.Restart();

        Assert.True(SaveHandler.GetSystemData("b", false));
        Assert.Equal(0.1f, SaveHandler.GetSystemData("f", 0f));
        // NaN is not == to itself, so it is tested with IsNaN.
        Assert.True(float.IsNaN(SaveHandler.GetSystemData("nan", 0f)));
        Assert.Equal(uint.MaxValue, SaveHandler.GetSystemData("u", 0u));
        var l = SaveHandler.GetSystemData("local", default(DateTime));
        Assert.Equal((local, DateTimeKind.Local), (l, l.Kind));
        var u = SaveHandler.GetSystemData("utc", default(DateTime));
        Assert.Equal((utc, DateTimeKind.Utc), (u, u.Kind));
        Assert.Equal([1, 2, 3], SaveHandler.GetSystemData<int[]>("ints", []));
        // The null inside the array must come back as null, neither dropped nor turned into empty
        // text.
        Assert.Equal(new[] { "a", null, "ü" }, SaveHandler.GetSystemData<string?[]>("strings", []));
        Assert.Equal(new Dictionary<string, int> { ["m1"] = 2, ["m2"] = 0 }, SaveHandler.GetSystemData<Dictionary<string, int>>("dic", new()));
        // JSON object keys are text, so the 7 has to be turned back into an int for this lookup to
        // succeed.
        Assert.Equal(["x"], SaveHandler.GetSystemData<Dictionary<int, List<string>>>("dicInt", new())[7]);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void AListReadBackIsANewList()
    {
        var list = new List<int> { 1 };
        SaveHandler.SetSystemData("l", list, true);
        var read = SaveHandler.GetSystemData("l", new List<int>());
        // The contents match but the object differs, so changing the list that was read leaves the
        // caller's original alone.
        Assert.NotSame(list, read);
        Assert.Equal(list, read);
    }
}
