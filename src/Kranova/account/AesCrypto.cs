using System.Security.Cryptography;
using System.Text;

namespace Kranova.Account;

/// <summary>
/// The stored e-mail password's encryption: AES-128 in CBC mode with PKCS#7 padding, the IV and key being the UTF-8
/// bytes of two 16-character strings; cipher text as standard Base64. Any failure gives "".
/// </summary>
public static class AesCrypto
{
    /// <summary>Key size in bits.</summary>
    public const int KEY_SIZE = 128;

    /// <summary>Block size in bits.</summary>
    public const int BLOCK_SIZE = 128;

    /// <summary>Characters of the IV string.</summary>
    public const int DEFAULT_IV = 16;

    /// <summary>Characters of the key string.</summary>
    public const int DEFAULT_KEY = 16;

    /// <summary>The Base64 cipher text of <paramref name="data"/>, or "" on any failure.</summary>
    public static string Encrypt(string data, string iv, string key)
    {
        try
        {
            using var aes = Create(iv, key);
            var plain = new UTF8Encoding(false).GetBytes(data ?? "");
            return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return "";
        }
    }

    /// <summary>The plain text up to its first line break, or "" when the text does not decrypt with this IV and key.</summary>
    public static string Decrypt(string data, string iv, string key)
    {
        try
        {
            using var aes = Create(iv, key);
            var plain = Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(data ?? ""), aes.IV, PaddingMode.PKCS7));
            var end = plain.IndexOfAny(['\r', '\n']);
            return end < 0 ? plain : plain[..end];
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return "";
        }
    }

    static Aes Create(string iv, string key)
    {
        var ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
        var keyBytes = Encoding.UTF8.GetBytes(key ?? "");
        if (ivBytes.Length != BLOCK_SIZE / 8 || keyBytes.Length != KEY_SIZE / 8)
            throw new ArgumentException("The IV and key must be 16 bytes each.");
        var aes = Aes.Create();
        aes.KeySize = KEY_SIZE;
        aes.BlockSize = BLOCK_SIZE;
        aes.Key = keyBytes;
        aes.IV = ivBytes;
        return aes;
    }
}
