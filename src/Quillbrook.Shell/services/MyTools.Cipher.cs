using System.Security.Cryptography;
using System.Text;

namespace Quillbrook.Shell.Services;

/// <summary>AES text encryption: AES-128-CBC with PKCS#7 padding, carried as Base64.</summary>
public static partial class MyTools
{
    private const int AesBytes = 16;

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="text"/> and returns the cipher text as Base64.</summary>
    public static string AESEncrypt(string text, string password, string iv)
    {
        using var aes = CreateAes(password, iv);
        var plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    /// <summary>Decrypts Base64 cipher text made by <see cref="AESEncrypt"/> with the same password and vector.</summary>
    public static string AESDecrypt(string text, string password, string iv)
    {
        var cipher = Convert.FromBase64String(text);
        using var aes = CreateAes(password, iv);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7));
    }

    private static int _cipherWarming;

    /// <summary>
    /// Loads the cipher library and runs it once, so that a script's first AES call does not pay for that
    /// (5–7 ms on the frames' thread).
    /// </summary>
    public static void WarmUpCipher() => AESDecrypt(AESEncrypt("warm-up", "warm-up", "0123456789abcdef"), "warm-up", "0123456789abcdef");

    /// <summary>
    /// Warms the cipher on a worker, once a run, when scripts that are about to run name it: the cipher library
    /// (about 4 MiB resident) is then loaded only by runs whose scripts use it.
    /// </summary>
    public static void WarmUpCipherFor(ReadOnlySpan<byte> script)
    {
        if (Volatile.Read(ref _cipherWarming) != 0 || script.IndexOf("AES"u8) < 0 || Interlocked.Exchange(ref _cipherWarming, 1) != 0)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                try
                {
                    WarmUpCipher();
                }
                catch (Exception)
                {
                    // Only warming, on a pool thread where a throw would end the process: the script's own call
                    // reports what is wrong with the platform's cipher (a missing library as much as a bad key).
                }
            },
            null);
    }

    // The key is the password's UTF-8 bytes cut or zero-padded to 16; the vector must be exactly 16 bytes.
    private static Aes CreateAes(string password, string iv)
    {
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        if (ivBytes.Length != AesBytes)
        {
            throw new CryptographicException($"The initialisation vector must be {AesBytes} bytes of UTF-8, not {ivBytes.Length}.");
        }

        var key = new byte[AesBytes];
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        Array.Copy(passwordBytes, key, Math.Min(passwordBytes.Length, AesBytes));

        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = ivBytes;
        return aes;
    }
}
