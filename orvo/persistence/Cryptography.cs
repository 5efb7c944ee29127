using System.Security.Cryptography;
using System.Text;

namespace Orvo;

/// <summary>
/// Enciphers the JSON text of save files and back: AES-256 in CBC mode with zero padding, the key
/// derived by PBKDF2-HMAC-SHA1 (1000 rounds) from the key material of <see cref="Device"/>, read
/// anew at every call. It keeps files from being read or edited by hand; it checks no integrity.
/// The working values are shared statics, so two calls must never overlap; the file store runs one
/// file operation at a time.
/// </summary>
public static class Cryptography
{
    private const int Iterations = 1000;
    private const int KeyLength = 32;
    /// <summary>The least salt, in bytes, that the key derivation takes.</summary>
    internal const int MinimumSaltLength = 8;

    /// <summary>The length of the initialisation vector in bytes: one cipher block.</summary>
    internal const int VectorLength = 16;

    private static byte[]? cipherTextBytes;
    private static byte[]? keyBytes;
    private static byte[]? plainTextBytes;
    private static Aes? symmetricKey;
    private static ICryptoTransform? decryptor;
    private static ICryptoTransform? encryptor;
    private static MemoryStream? memoryStream;
    private static CryptoStream? cryptoStream;

    /// <summary>The Base64 text of the enciphered UTF-8 bytes of <paramref name="input"/>; "" for "".</summary>
    public static string Encrypt(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var device = Device.instance;
        plainTextBytes = Encoding.UTF8.GetBytes(input);
        keyBytes = DeriveKey(device);
        using (symmetricKey = Aes.Create())
        {
            symmetricKey.Mode = CipherMode.CBC;
            symmetricKey.Padding = PaddingMode.Zeros;
            using (encryptor = symmetricKey.CreateEncryptor(keyBytes, Encoding.ASCII.GetBytes(device.viKey)))
            using (memoryStream = new MemoryStream(plainTextBytes.Length + 16))
            {
                using (cryptoStream = new CryptoStream(memoryStream, encryptor, CryptoStreamMode.Write, leaveOpen: true))
                {
                    cryptoStream.Write(plainTextBytes);
                    cryptoStream.FlushFinalBlock();
                }

                cipherTextBytes = memoryStream.ToArray();
            }
        }

        return Convert.ToBase64String(cipherTextBytes);
    }

    /// <summary>
    /// The text that <see cref="Encrypt"/> enciphered, without the trailing zero padding. Wrong key
    /// material gives garbled text, not an error.
    /// </summary>
    public static string Decrypt(string encryptedText)
    {
        ArgumentNullException.ThrowIfNull(encryptedText);
        var device = Device.instance;
        cipherTextBytes = Convert.FromBase64String(encryptedText);
        keyBytes = DeriveKey(device);
        using (symmetricKey = Aes.Create())
        {
            symmetricKey.Mode = CipherMode.CBC;
            symmetricKey.Padding = PaddingMode.None;
            using (decryptor = symmetricKey.CreateDecryptor(keyBytes, Encoding.ASCII.GetBytes(device.viKey)))
            using (memoryStream = new MemoryStream(cipherTextBytes, writable: false))
            using (cryptoStream = new CryptoStream(memoryStream, decryptor, CryptoStreamMode.Read))
            {
                plainTextBytes = new byte[cipherTextBytes.Length];
                var read = cryptoStream.ReadAtLeast(plainTextBytes, plainTextBytes.Length, throwOnEndOfStream: false);
                return Encoding.UTF8.GetString(plainTextBytes, 0, read).TrimEnd('\0');
            }
        }
    }

    internal static byte[] DeriveKey(Device device)
    {
        var salt = Encoding.ASCII.GetBytes(device.saltKey);
        if (salt.Length < MinimumSaltLength)
        {
            throw new ArgumentException("the salt of the save-file cipher (Device.saltKey) is " + salt.Length + " bytes; it needs at least " + MinimumSaltLength);
        }

        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(device.passwordHash), salt, Iterations, HashAlgorithmName.SHA1, KeyLength);
    }
}
