using System.Security.Cryptography;
using System.Text;

namespace Util;

/// <summary>
/// The local save files' cipher: DES in CBC mode with PKCS #7 padding, written as Base64. It only hides the files
/// from casual editing (the key ships with the game); it is kept because existing save files use it.
/// </summary>
public static class Encrypts
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Base64 of the cipher text of <paramref name="data"/> in UTF-8, under the ASCII bytes of the key and IV.</summary>
    public static string DESEncrypt(string data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var des = Create(key);
        return Convert.ToBase64String(des.EncryptCbc(Utf8.GetBytes(data), Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// The text deciphered from the Base64 <paramref name="data"/> (a leading byte-order mark dropped); null when
    /// the text is not Base64. A wrong key or damaged cipher text raises <see cref="CryptographicException"/>.
    /// </summary>
    public static string? DESDecrypt(string data, string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            return null;
        }

        using var des = Create(key);
        var plain = des.DecryptCbc(cipher, Encoding.ASCII.GetBytes(iv), PaddingMode.PKCS7);
        var text = Utf8.GetString(plain);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>A cipher object for the file store, which enciphers many files under one key.</summary>
    internal static DES Create(string key)
    {
#pragma warning disable CA5351 // The save file format is DES; it hides the files from casual editing only.
        var des = DES.Create();
#pragma warning restore CA5351
        des.Key = Encoding.ASCII.GetBytes(key);
        return des;
    }
}
