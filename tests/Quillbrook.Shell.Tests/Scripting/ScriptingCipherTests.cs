/*
 * Checks MyTools.AESEncrypt and AESDecrypt against the platform's AES in CBC mode with PKCS7
 * padding and Base64 output. The code under test gets a password, while Reference gets the key
 * bytes, so equal ciphertexts show how the password becomes a key. The other tests cover empty
 * text, vector length and damaged input.
 */
using System.Security.Cryptography;
using System.Text;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Tests.Scripting;

public class ScriptingCipherTests
{
    private const string Iv = "Q-Init-Vector-07";

    // Reference: the same cipher built from explicit key bytes, so the key-forming rule is checked on its own.
    private static string Reference(string text, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(Iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// A 20-byte password loses its last four bytes, and a 5-byte one gains eleven zero bytes. The
    /// cut counts UTF-8 bytes, not characters.
    /// </summary>
    public static TheoryData<string, byte[]> Keys => new()
    {
        { "0123456789abcdefWXYZ", Encoding.ASCII.GetBytes("0123456789abcdef") },
        { "abcde", [.. Encoding.ASCII.GetBytes("abcde"), .. new byte[11]] },
        { "", new byte[16] },
        // six three-byte characters: cut after 16 bytes, inside the sixth character
        { "密码密码密码", Encoding.UTF8.GetBytes("密码密码密码")[..16] },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Password_is_cut_or_zero_padded_to_sixteen_bytes(string password, byte[] key)
    {
        var cipher = MyTools.AESEncrypt("分数 score 42", password, Iv);

        Assert.Equal(Reference("分数 score 42", key), cipher);
        Assert.Equal("分数 score 42", MyTools.AESDecrypt(cipher, password, Iv));
    }

    [Fact]
    public void Empty_text_is_one_padding_block()
    {
        var cipher = MyTools.AESEncrypt("", "b81d0e6a2c974f53", Iv);

        // PKCS7 pads even empty text with a whole block, and 16 bytes make 24 Base64 characters.
        Assert.Equal(24, cipher.Length);
        Assert.Equal("", MyTools.AESDecrypt(cipher, "b81d0e6a2c974f53", Iv));
    }

    /// <summary>
    /// The two lengths, 15 and 17 bytes, lie on either side of the AES block size.
    /// </summary>
    [Theory]
    [InlineData("fifteen-bytes!!")]
    [InlineData("seventeen-bytes!!")]
    public void Vector_other_than_sixteen_bytes_fails(string iv)
    {
        Assert.Throws<CryptographicException>(() => MyTools.AESEncrypt("x", "k", iv));
        Assert.Throws<CryptographicException>(() => MyTools.AESDecrypt("AAAAAAAAAAAAAAAAAAAAAA==", "k", iv));
    }

    [Fact]
    public void Bad_input_to_decrypt_fails()
    {
        Assert.Throws<FormatException>(() => MyTools.AESDecrypt("not base64!", "k", Iv));
        var cipher = MyTools.AESEncrypt("a longer text of two blocks", "right key", Iv);
        var damaged = Convert.FromBase64String(cipher);
        // Changing one byte of the last block scrambles all of that block when decrypted,
        // including the padding that is checked. Key and vector are fixed, so the result is the
        // same on every run.
        damaged[^1] ^= 0x5A;
        Assert.Throws<CryptographicException>(() => MyTools.AESDecrypt(Convert.ToBase64String(damaged), "right key", Iv));
    }
}
