/*
 * Pins the request encryption to fixed vectors and checks that the client's `EncryptionUtils` and
 * `AESUtils` agree with the backend's `ApiCrypto`. The chain under test starts with a timestamp,
 * which yields a key text; that text yields a sign key and an AES key. The parameters are
 * serialized to JSON, encrypted with the AES key to base64, and the signature is then computed
 * over that base64 text together with the timestamp. The remaining tests fix the edge rules of the
 * helpers: key padding, CBC, empty input, and encryption types that produce no ciphertext.
 */
using System.Text;
using DevBackend.GameApi;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Remote;

public class EncryptionTests
{
    // Computed outside this code base (MD5 and AES-128-ECB of a standard toolkit) for timestamp 1700000000.
    private const int VectorTimestamp = 1700000000;
    /// <summary>
    /// These 32 characters yield a 13-character sign key and a 15-character AES key, so the AES key
    /// text is one byte short of a block and gets padded.
    /// </summary>
    private const string VectorKeyText = "1CFAEE82A737F08B0696F38FCED02942";
    private const string VectorSignKey = "1CAEE82A73F08";
    private const string VectorAesKey = "B096F38FCED0942";
    /// <summary>
    /// The timestamp is quoted although the parameter is an int, and the members keep insertion
    /// order. Either change would alter the ciphertext and with it the signature.
    /// </summary>
    private const string VectorJson = "{\"timestamp\":\"1700000000\",\"channel\":\"1001\",\"packageName\":\"com.demo.game\",\"packageVersion\":\"1.2.3\"}";
    private const string VectorData = "9s85+mTV1G7d2VsRIcEyCJtKIzaVgvgL1o32J2eocqjjY/gboRmbHt+8IGVErl4xdSMCSkGgp3mbyOMcawAMlwQi4Zhl9gJzhdIvpZHGHrdoNySZmhH564ulg5wqZUrfxPiTissrBi2idGr5x9IxPA==";
    private const string VectorSign = "1d68c78bd267e775c071f8fc5e235de3";

    private static OrderedDictionary<string, object?> VectorParameters() => new()
    {
        ["timestamp"] = VectorTimestamp,
        ["channel"] = "1001",
        ["packageName"] = "com.demo.game",
        ["packageVersion"] = "1.2.3",
    };

    [Fact]
    public void ResourceVersionRequestMatchesTheFixedVector()
    {
        using var world = new TestWorld();
        Assert.Equal(VectorKeyText, EncryptionUtils.GenerateDecrpytKey(VectorTimestamp));
        Assert.Equal((VectorSignKey, VectorAesKey), EncryptionUtils.GenerateKeys(VectorKeyText));
        Assert.Equal(VectorJson, ApiJson.Serialize(VectorParameters()));

        // Runs the whole chain in one call; the checks above cover its steps singly, so a failure
        // only here points to how the service combines them.
        var (data, sign) = new DefaultEncryptionService().EncryptAndSign(VectorParameters(), VectorTimestamp, EEncryptType.ResourceVersion);
        Assert.Equal(VectorData, data);
        Assert.Equal(VectorSign, sign);
    }

    [Fact]
    public void BackendRulesAgreeWithTheClientByteForByte()
    {
        Assert.Equal(VectorKeyText, ApiCrypto.TimestampKeyText(VectorTimestamp));
        Assert.Equal((VectorSignKey, VectorAesKey), ApiCrypto.KeyPair(VectorKeyText));
        Assert.Equal(VectorData, ApiCrypto.EncryptEcb(VectorJson, VectorAesKey));
        // The signature covers the base64 ciphertext, not the JSON, so encryption has to come
        // first.
        Assert.Equal(VectorSign, ApiCrypto.Sign(VectorData, VectorTimestamp, VectorSignKey));

        // Across timestamps, keys and texts (multi-byte included) both sides derive, encrypt and sign alike.
        var texts = new[] { "{}", "{\"log\":\"空指针 at Foo()\\r\\n\"}", new string('x', 100) };
        // Fifty timestamps, 7919 seconds apart. The remainder by 3 runs 1, 0, 2 and repeats, so
        // each text is used with many different keys.
        for (var ts = 1_600_000_000; ts < 1_600_000_000 + 50 * 7919; ts += 7919)
        {
            var keyText = EncryptionUtils.GenerateDecrpytKey(ts);
            Assert.Equal(keyText, ApiCrypto.TimestampKeyText(ts));
            var (sk, ak) = EncryptionUtils.GenerateKeys(keyText);
            Assert.Equal((sk!, ak!), ApiCrypto.KeyPair(keyText));
            var text = texts[ts % texts.Length];
            var client = AESUtils.Encrypt(text, ak);
            Assert.Equal(ApiCrypto.EncryptEcb(text, ak!), client);
            Assert.Equal(text, ApiCrypto.DecryptEcb(client, ak!));
            Assert.Equal(ApiCrypto.Sign(client, ts, sk!), EncryptionUtils.GenerateRequestSign(client, ts, sk));
        }
    }

    [Theory]
    [InlineData("abcde", 5, "DOdKUt2YI2Oxu6Gci2fMpA==")] // padded with 11 zero bytes
    [InlineData("0123456789abcdef", 16, "Z0x+8454yr2c7JwSWCOmOQ==")]
    [InlineData("0123456789abcdefGHIJ", 20, "Z0x+8454yr2c7JwSWCOmOQ==")] // only the first 16 bytes count
    [InlineData("密钥", 6, "B4YIpRnJETbQas2XbKC8Qw==")] // padded by bytes, not characters
    [InlineData("密钥密钥密钥x", 19, "UqcBD1HN58QW3c1c1UYOhw==")] // cut inside the sixth character
    public void AesKeyTextBecomesSixteenBytes(string key, int utf8Length, string helloCipher)
    {
        // Checks the byte length the case relies on. Two three-byte characters give 6 bytes and
        // leave 10 to pad; in the 19-byte key five characters fill 15 bytes, so only one byte of
        // the sixth is kept.
        Assert.Equal(utf8Length, Encoding.UTF8.GetByteCount(key));
        Assert.Equal(helloCipher, AESUtils.Encrypt("hello", key));
        Assert.Equal("hello", AESUtils.Decrypt(helloCipher, key));
    }

    [Fact]
    public void CbcRoundTripUsesAFreshIvEachTime()
    {
        const string key = "cbc-key-text";
        var a = AESUtils.EncryptCBC("事件 payload", key);
        var b = AESUtils.EncryptCBC("事件 payload", key);
        Assert.NotEqual(a, b);
        // The first 16 bytes of the decoded output are the IV, so comparing them shows that the IV
        // itself changes, not just the text after it.
        Assert.NotEqual(Convert.FromBase64String(a)[..16], Convert.FromBase64String(b)[..16]);
        Assert.Equal("事件 payload", AESUtils.DecryptCBC(a, key));
        Assert.Equal("事件 payload", AESUtils.DecryptCBC(b, key));
        // Fifteen bytes cannot even hold the IV. This and the wrong key below give an empty string
        // instead of an exception, so callers have to test for empty text.
        Assert.Equal("", AESUtils.DecryptCBC(Convert.ToBase64String(new byte[15]), key));
        Assert.Equal("", AESUtils.DecryptCBC(a, "another key"));
    }

    [Fact]
    public void EdgeRulesOfTheUtilities()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Utils.CalculateMD5("abc"));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", MD5Utils.CalculateMD5Upper(Encoding.UTF8.GetBytes("abc")));
        // Empty input returns empty text, not the MD5 digest of zero bytes.
        Assert.Equal("", MD5Utils.CalculateMD5(""));
        Assert.Equal("", MD5Utils.CalculateMD5Upper(Array.Empty<byte>()));

        // Escaped slashes are restored before base64 decoding.
        Assert.Equal("hello", AESUtils.Decrypt("Z0x+8454yr2c7JwSWCOmOQ==", "0123456789abcdef"));
        var withSlash = AESUtils.Encrypt(VectorJson, VectorAesKey);
        // Guards the next check: without a slash in the ciphertext the replacement would change
        // nothing and the test would prove nothing.
        Assert.Contains('/', withSlash);
        Assert.Equal(VectorJson, AESUtils.Decrypt(withSlash.Replace("/", "\\/"), VectorAesKey));

        // Empty key text gives a pair of nulls, while text that is present but too short throws.
        // The signature is null when the data is empty or the key is null.
        Assert.Equal((null, null), EncryptionUtils.GenerateKeys(""));
        Assert.Throws<ArgumentOutOfRangeException>(() => EncryptionUtils.GenerateKeys("short"));
        Assert.Null(EncryptionUtils.GenerateRequestSign("", 1, "k"));
        Assert.Null(EncryptionUtils.GenerateRequestSign("d", 1, null));
        Assert.Equal("cba\uDE00\uD83D", EncryptionUtils.ReverseString("\uD83D\uDE00abc")); // UTF-16 units, not characters
    }

    [Theory]
    [InlineData(EEncryptType.None)]
    [InlineData(EEncryptType.LogEventApi)]
    public void DecryptRefusesTypesWithoutAReplyKey(EEncryptType type)
    {
        using var world = new TestWorld();
        // The ciphertext is a real one, so the null result comes from the type and not from
        // malformed data.
        Assert.Null(new DefaultEncryptionService().Decrypt(VectorData, type));
    }

    [Fact]
    public void ParametersTravelAsStringsInInsertionOrder()
    {
        var json = ApiJson.Serialize(new OrderedDictionary<string, object?>
        {
            ["z"] = 5,
            ["a"] = null,
            ["m"] = -1.5,
            ["log"] = "a\"b\\c 中文",
        });
        // Numbers become quoted text, null becomes an empty string, and quotes and backslashes are
        // escaped while Chinese characters stay as they are.
        Assert.Equal("{\"z\":\"5\",\"a\":\"\",\"m\":\"-1.5\",\"log\":\"a\\\"b\\\\c 中文\"}", json);

        // `None` passes the JSON through unencrypted and unsigned, whereas `LogEventApi` gives
        // null for both parts.
        var (data, sign) = new DefaultEncryptionService().EncryptAndSign(new() { ["timestamp"] = 1 }, 1, EEncryptType.None);
        Assert.Equal("{\"timestamp\":\"1\"}", data);
        Assert.Null(sign);
        Assert.Equal((null, null), new DefaultEncryptionService().EncryptAndSign(new() { ["timestamp"] = 1 }, 1, EEncryptType.LogEventApi));
    }
}
