/*
 * Checks ZolCrypto's AES-CBC encryption against a published vector, by round trips and by the
 * errors it gives for bad input. Some calls take the key and IV as arguments; the Base64 helpers
 * use the static KEY and IV, which the constructor sets to 16 bytes each. Those statics outlive a
 * test, so Dispose clears them, and a later read then turns to the environment settings.
 */
using System.Security.Cryptography;
using System.Text;
using Game.Framework;

namespace Game.Tests.Framework;

public class ZolCryptoTests : IDisposable
{
    // NIST SP 800-38A, F.2.1 CBC-AES128.Encrypt.
    static readonly byte[] NistKey = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
    static readonly byte[] NistIv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
    static readonly byte[] NistPlain = Convert.FromHexString(
        "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e51" +
        "30c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710");
    static readonly byte[] NistCipher = Convert.FromHexString(
        "7649abac8119b246cee98e9b12e9197d5086cb9b507219ee95db113a917678b2" +
        "73bed6b8e3c1743b7116e69e222295163ff1caa1681fac09120eca307586e1a7");

    public ZolCryptoTests()
    {
        ZolCrypto.KEY = Encoding.ASCII.GetBytes("test-key-0123456");
        ZolCrypto.IV = Encoding.ASCII.GetBytes("test-iv-abcdefgh");
    }

    public void Dispose()
    {
        // The setter takes null as "not set", though it refuses an array of the wrong length.
        ZolCrypto.KEY = null!;
        ZolCrypto.IV = null!;
    }

    [Fact]
    public void KnownAnswer_NistCbcVectors_ThenOnePaddingBlock()
    {
        var cipher = ZolCrypto.Encrypt(NistPlain, NistKey, NistIv);
        Assert.Equal(80, cipher.Length); // a whole block of padding behind the four
        // The vector covers the 64 plain bytes only, so the last 16 of the 80 are left out here.
        // Decrypting the whole output then tests the padding, which must come off exactly.
        Assert.Equal(Convert.ToHexString(NistCipher), Convert.ToHexString(cipher[..64]));
        Assert.Equal(NistPlain, ZolCrypto.Decrypt(cipher, NistKey, NistIv));
    }

    /// <summary>
    /// Base64 writes 4 characters for every 3 bytes begun: one block of 16 bytes gives 24, and two
    /// blocks, 32 bytes, give 44.
    /// </summary>
    [Theory]
    [InlineData("abcde", 24)] // 5 bytes: one block
    [InlineData("0123456789abcdef", 44)] // 16 bytes: a full padding block more
    public void CiphertextLength_FollowsThePadding(string text, int base64Length)
    {
        var base64 = ZolCrypto.EncryptToAesBase64(text);
        Assert.Equal(base64Length, base64.Length);
        Assert.Equal(base64, ZolCrypto.EncryptToAesBase64(text)); // fixed IV: same text, same output
    }

    [Theory]
    [InlineData("a")]
    [InlineData("前面就是夜莺号了！不行，我要捕捉下这个瞬间！")]
    [InlineData("line one\nline two\t{0}")]
    public void RoundTrip_GivesTheText(string text)
    {
        Assert.Equal(text, ZolCrypto.DecryptFromAesBase64(ZolCrypto.EncryptToAesBase64(text)));
        // The same ciphertext goes through the second entry point, which expects the Base64
        // already decoded.
        Assert.Equal(text, ZolCrypto.DecryptFromBase64Bytes(Convert.FromBase64String(ZolCrypto.EncryptToAesBase64(text))));
    }

    /// <summary>
    /// Pairs the parameter name the exception must carry with the call that raises it. Null and
    /// empty count alike as missing. "Key" is a method's parameter, while "KEY" is the static
    /// property, whose setter checks the length on assignment.
    /// </summary>
    public static TheoryData<string, Action> BadArguments => new()
    {
        { "plainText", () => ZolCrypto.EncryptToAesBase64("") },
        { "plainText", () => ZolCrypto.EncryptStringToBytes_Aes(null!, NistKey, NistIv) },
        { "Key", () => ZolCrypto.EncryptStringToBytes_Aes("x", [], NistIv) },
        { "IV", () => ZolCrypto.EncryptStringToBytes_Aes("x", NistKey, null!) },
        { "cipherText", () => ZolCrypto.DecryptFromBase64Bytes([]) },
        { "Key", () => ZolCrypto.DecryptStringFromBytes_Aes(new byte[16], null!, NistIv) },
        { "IV", () => ZolCrypto.DecryptStringFromBytes_Aes(new byte[16], NistKey, []) },
        // A 24- or 32-byte key would be taken as AES-192 or AES-256, a different cipher.
        { "Key", () => ZolCrypto.EncryptStringToBytes_Aes("x", new byte[24], NistIv) },
        { "Key", () => ZolCrypto.DecryptStringFromBytes_Aes(new byte[16], new byte[32], NistIv) },
        { "KEY", () => ZolCrypto.KEY = new byte[24] },
        { "KEY", () => ZolCrypto.KEY = new byte[15] },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void EmptyMissingOrWrongSizedArguments_FailNamingTheArgument(string name, Action call) =>
        Assert.Equal(name, Assert.ThrowsAny<ArgumentException>(call).ParamName);

    [Fact]
    public void WrongKey_TruncatedCiphertext_OrBadBase64_Fail()
    {
        var base64 = ZolCrypto.EncryptToAesBase64("secret words");
        var bytes = Convert.FromBase64String(base64);
        // A wrong key shows only as bad padding, and about one wrong key in 256 yields padding
        // that looks valid. The inputs are fixed, so the outcome is the same in every run; after
        // changing the text or a key, check that this still throws.
        Assert.ThrowsAny<CryptographicException>(() => ZolCrypto.DecryptStringFromBytes_Aes(bytes, NistKey, ZolCrypto.IV));
        // Fifteen bytes are less than one whole block.
        Assert.ThrowsAny<CryptographicException>(() => ZolCrypto.DecryptFromBase64Bytes(bytes[..15]));
        Assert.Throws<FormatException>(() => ZolCrypto.DecryptFromAesBase64("not base64!"));
    }

    [Fact]
    public void KeyAndIv_ComeFromTheEnvironment_AndAMissingSettingIsNamedNotShown()
    {
        // The constructor's values must go first, or the getters would return them and not read
        // the environment.
        ZolCrypto.KEY = null!;
        ZolCrypto.IV = null!;
        // Kept so that the finally block can put back what the process had, including no value at
        // all.
        var savedKey = Environment.GetEnvironmentVariable(ZolCrypto.KeySetting);
        var savedIv = Environment.GetEnvironmentVariable(ZolCrypto.IvSetting);
        try
        {
            Environment.SetEnvironmentVariable(ZolCrypto.KeySetting, "env-key-01234567");
            // Five bytes where 16 are needed: the IV getter must refuse it, while the key above
            // has exactly 16 and is accepted.
            Environment.SetEnvironmentVariable(ZolCrypto.IvSetting, "short");
            Assert.Equal("env-key-01234567"u8.ToArray(), ZolCrypto.KEY);
            var wrong = Assert.Throws<InvalidOperationException>(() => ZolCrypto.IV);
            Assert.Contains(ZolCrypto.IvSetting, wrong.Message);
            Assert.DoesNotContain("short", wrong.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ZolCrypto.KeySetting, savedKey);
            Environment.SetEnvironmentVariable(ZolCrypto.IvSetting, savedIv);
        }
    }
}
