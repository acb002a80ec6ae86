/// <summary>
/// The string hash that numbers level slots and derives lock ids from authored keys. The runtime's own string
/// hash changes from run to run; save files need one that never does, so this must stay exactly as it is.
/// </summary>
public static class StringHash
{
    public static int StableStringHash(this string? text)
    {
        unchecked
        {
            uint lane1 = 5381, lane2 = 5381;
            if (text != null)
            {
                for (var i = 0; i < text.Length; i += 2)
                {
                    var c = text[i];
                    if (c == 0) break;
                    lane1 = (lane1 * 33) ^ c;
                    if (i + 1 >= text.Length) break;
                    c = text[i + 1];
                    if (c == 0) break;
                    lane2 = (lane2 * 33) ^ c;
                }
            }
            return (int)(lane1 + lane2 * 1566083941u);
        }
    }
}
