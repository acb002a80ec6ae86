/*
 * Checks how Fixed128Text stores text as UTF-8 within a fixed 128-byte value, and that it compares
 * by those bytes. The table of cuts feeds one theory, which builds each value both from a string
 * and from UTF-8 bytes and expects the same result from the two. Text beyond 125 bytes is
 * shortened to the last code point that fits whole.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Roomlight.Engine.Tests.Ecs;

public sealed class Fixed128TextTests
{
    private static string Rep(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    /// <summary>
    /// Each row is an input and the text that should survive. Mixed rows test the edge: 123 letters
    /// plus a 2-byte one make exactly 125 bytes and stay, and one letter plus 31 emoji is 1 + 31 ×
    /// 4 = 125, which also fits.
    /// </summary>
    public static TheoryData<string, string> Cuts => new()
    {
        { "", "" },
        { "Kitchen", "Kitchen" },
        { Rep("a", 125), Rep("a", 125) },
        { Rep("a", 126), Rep("a", 125) },
        { Rep("a", 124) + "é", Rep("a", 124) },   // 2-byte letter would end at byte 126
        { Rep("a", 123) + "é", Rep("a", 123) + "é" },
        { Rep("漢", 42), Rep("漢", 41) },          // 3-byte: 126 bytes cut back to 123
        { Rep("😀", 32), Rep("😀", 31) },          // 4-byte: 128 bytes cut back to 124
        { "a" + Rep("😀", 31), "a" + Rep("😀", 31) },
        { Rep("a", 123) + "😀", Rep("a", 123) },   // a surrogate pair is never split
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void LongTextIsCutAtTheLastWholeCodePoint(string input, string expected)
    {
        var fromString = new Fixed128Text(input);
        var fromBytes = Fixed128Text.FromUtf8(Encoding.UTF8.GetBytes(input));
        Assert.Equal(expected, fromString.ToString());
        Assert.Equal(expected, fromBytes.ToString());
        // Length counts UTF-8 bytes and not characters: 41 three-byte letters give 123.
        Assert.Equal(Encoding.UTF8.GetByteCount(expected), fromString.Length);
        Assert.Equal(fromString, fromBytes);
        // WouldTruncate must say true exactly for the rows whose text was shortened.
        Assert.Equal(input != expected, Fixed128Text.WouldTruncate(input));
    }

    [Fact]
    public void ComparisonIsByteForByte()
    {
        Assert.Equal(128, Unsafe.SizeOf<Fixed128Text>());
        var a = new Fixed128Text("Door_1");
        Assert.True(a == new Fixed128Text("Door_1"));
        Assert.Equal(a.GetHashCode(), new Fixed128Text("Door_1").GetHashCode());
        Assert.NotEqual(a, new Fixed128Text("door_1"));
        Assert.NotEqual(a, new Fixed128Text("Door_1 "));
        // Composed and decomposed forms look alike but are different bytes.
        Assert.NotEqual(new Fixed128Text("caf\u00e9"), new Fixed128Text("cafe\u0301"));
        // Null text gives the same value as default, which counts as empty.
        Assert.Equal(default, new Fixed128Text(null));
        Assert.True(default(Fixed128Text).IsEmpty);
    }
}
