using System.Security.Cryptography;
using System.Text;

namespace Game.Framework;

/// <summary>
/// Encrypts texts to Base64 and back with AES-128 (CBC, PKCS#7 padding, one fixed IV). The key and IV are
/// settings (<see cref="KeySetting"/>, <see cref="IvSetting"/>: 16-character texts) and are read on first use.
/// </summary>
public static class ZolCrypto
{
    public const string KeySetting = "ZOL_AES_KEY";
    public const string IvSetting = "ZOL_AES_IV";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    static byte[]? key, iv;

    /// <summary>The AES-128 key: from the settings unless set first. Only a 16-byte key is taken (a longer one
    /// would quietly switch to AES-192 or AES-256); null forgets it, so the settings are read again.</summary>
    public static byte[] KEY
    {
        get => key ??= FromSetting(KeySetting);
        set
        {
            if (value is not null && value.Length != KeyBytes)
                throw new ArgumentException($"An AES-128 key is {KeyBytes} bytes, not {value.Length}", nameof(KEY));
            key = value;
        }
    }

    const int KeyBytes = 16;

    /// <summary>The IV used for every message: from the settings unless set first.</summary>
    public static byte[] IV { get => iv ??= FromSetting(IvSetting); set => iv = value; }

    public static string EncryptToAesBase64(string srcText) => Convert.ToBase64String(EncryptStringToBytes_Aes(srcText, KEY, IV));

    public static string DecryptFromAesBase64(string base64) => DecryptStringFromBytes_Aes(Convert.FromBase64String(base64), KEY, IV);

    /// <summary>Decrypts a ciphertext that is already bytes (no Base64 step).</summary>
    public static string DecryptFromBase64Bytes(byte[] encrypted_bytes) => DecryptStringFromBytes_Aes(encrypted_bytes, KEY, IV);

    internal static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        CheckKeyAndIv(Key, IV);
        return Encrypt(Utf8.GetBytes(plainText), Key, IV);
    }

    internal static string DecryptStringFromBytes_Aes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText is null || cipherText.Length == 0) throw new ArgumentNullException(nameof(cipherText));
        CheckKeyAndIv(Key, IV);
        return Utf8.GetString(Decrypt(cipherText, Key, IV));
    }

    internal static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        using var encryptor = aes.CreateEncryptor();
        using var buffer = new MemoryStream();
        using (var crypto = new CryptoStream(buffer, encryptor, CryptoStreamMode.Write))
            crypto.Write(plain); // closing the stream writes the padding block
        return buffer.ToArray();
    }

    internal static byte[] Decrypt(byte[] cipherText, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        using var decryptor = aes.CreateDecryptor();
        using var source = new MemoryStream(cipherText);
        using var crypto = new CryptoStream(source, decryptor, CryptoStreamMode.Read);
        using var plain = new MemoryStream();
        crypto.CopyTo(plain);
        return plain.ToArray();
    }

    static void CheckKeyAndIv(byte[] Key, byte[] IV)
    {
        if (Key is null || Key.Length == 0) throw new ArgumentNullException(nameof(Key));
        if (Key.Length != KeyBytes) throw new ArgumentException($"An AES-128 key is {KeyBytes} bytes, not {Key.Length}", nameof(Key));
        if (IV is null || IV.Length == 0) throw new ArgumentNullException(nameof(IV));
    }

    static byte[] FromSetting(string name)
    {
        // The message names the setting, never its value.
        var text = LocalSettings.Get(name)
            ?? throw new InvalidOperationException($"The setting {name} is missing (environment or {LocalSettings.FileName})");
        var bytes = Utf8.GetBytes(text);
        if (bytes.Length != 16) throw new InvalidOperationException($"The setting {name} must be 16 bytes of UTF-8 text");
        return bytes;
    }
}
