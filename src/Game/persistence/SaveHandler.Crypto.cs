using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

public static partial class SaveHandler
{
    /// <summary>How each value becomes JSON: the serialiser's defaults, with public fields, and non-finite numbers written rather than refused.</summary>
    internal static readonly JsonSerializerOptions ValueJson = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    // The cipher holds no run's secret: its key is set from the value's id before every use, and the run's IV is
    // passed in with each call.
    private static readonly Aes Cipher = Aes.Create();
    // Deriving a key costs a hundred hashes; the keys of the ids in use are few and never change.
    private static readonly Dictionary<string, byte[]> Keys = new(StringComparer.Ordinal);

    private sealed partial class State
    {
        private byte[] _iv = [];

        /// <summary>The run's IV; it depends only on the program and the device, and encoding may be asked for before start-up.</summary>
        public byte[] Iv
        {
            get
            {
                if (_iv.Length == 0) SetIv(GetMd5Str(AppInfo.ProductName + AppInfo.DeviceModel));
                return _iv;
            }
        }

        public void SetIv(string text) => _iv = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The value's JSON, encrypted under the pass phrase's key and the device's IV, as Base64.</summary>
    public static string EncryptString(string plainText, string passPhrase) => Encrypt(S, plainText, passPhrase);

    public static string DecryptString(string cipherText, string passPhrase) => Decrypt(S, cipherText, passPhrase);

    private static string Encrypt(State s, string plainText, string passPhrase)
    {
        Cipher.Key = KeyFor(passPhrase);
        var plain = Encoding.UTF8.GetBytes(plainText);
        return Convert.ToBase64String(Cipher.EncryptCbc(plain, s.Iv, PaddingMode.PKCS7));
    }

    private static string Decrypt(State s, string cipherText, string passPhrase)
    {
        Cipher.Key = KeyFor(passPhrase);
        var cipher = Convert.FromBase64String(cipherText);
        return Encoding.UTF8.GetString(Cipher.DecryptCbc(cipher, s.Iv, PaddingMode.PKCS7));
    }

    /// <summary>The IV text: bytes 4 to 11 of the MD5 digest of the text's UTF-8 bytes, as 16 upper-case hexadecimal digits.</summary>
    public static string GetMd5Str(string ConvertString)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(ConvertString), digest);
        return Convert.ToHexString(digest.Slice(4, 8));
    }

    /// <summary>
    /// The 32-byte key of a pass phrase: PBKDF1 with SHA-1, 100 rounds and no salt, stretched past one digest.
    /// With B the 99th hash of the phrase, block 0 is SHA-1(B) and block n is SHA-1(decimal n, then B).
    /// </summary>
    internal static byte[] DeriveKey(string passPhrase)
    {
        const int digest = 20;
        var key = new byte[KEY_SIZE / 8];
        var phrase = Encoding.UTF8.GetBytes(passPhrase);
        Span<byte> b = stackalloc byte[digest];
        Span<byte> next = stackalloc byte[digest];
        SHA1.HashData(phrase, b);
        for (var round = 2; round < 100; round++)
        {
            SHA1.HashData(b, next);
            next.CopyTo(b);
        }
        Span<byte> block = stackalloc byte[digest];
        Span<byte> input = stackalloc byte[digest + 11];
        for (int n = 0, filled = 0; filled < key.Length; n++)
        {
            if (n == 0) SHA1.HashData(b, block);
            else
            {
                n.TryFormat(input, out var digits, default, CultureInfo.InvariantCulture);
                b.CopyTo(input[digits..]);
                SHA1.HashData(input[..(digits + digest)], block);
            }
            var take = Math.Min(digest, key.Length - filled);
            block[..take].CopyTo(key.AsSpan(filled));
            filled += take;
        }
        return key;
    }

    private static byte[] KeyFor(string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        if (!Keys.TryGetValue(passPhrase, out var key)) Keys[passPhrase] = key = DeriveKey(passPhrase);
        return key;
    }

    private static bool TryEncode<T>(State s, string id, T value, out string text)
    {
        ArgumentNullException.ThrowIfNull(id);
        try
        {
            text = Encrypt(s, JsonSerializer.Serialize(value, ValueJson), id);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"SaveHandler: the value \"{id}\" ({typeof(T).Name}) cannot be written; nothing was saved", e);
            text = "";
            return false;
        }
    }

    private static bool TryDecode<T>(State s, string id, string text, out T value, out string problem)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(Decrypt(s, text, id), ValueJson)!;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or JsonException or NotSupportedException
                                      or InvalidOperationException or ArgumentException)
        {
            value = default!;
            problem = e.GetType().Name + ": " + e.Message;
            return false;
        }
    }
}
