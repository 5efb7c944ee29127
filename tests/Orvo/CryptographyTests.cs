using System.Security.Cryptography;
using System.Text;
using Orvo;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Orvo;

public sealed class CryptographyTests : IDisposable
{
    private readonly TestWorld _scope = new(appResources: false);

    public void Dispose() => _scope.Dispose();

    /// <summary>The same cipher by another route: the one-shot AES calls, for comparison.</summary>
    internal static string Reference(string text, Device device)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(device.passwordHash), Encoding.ASCII.GetBytes(device.saltKey), 1000, HashAlgorithmName.SHA1, 32);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.ASCII.GetBytes(device.viKey), PaddingMode.Zeros));
    }

    [Fact]
    public void EmptyTextStaysEmpty()
    {
        Assert.Equal("", Cryptography.Encrypt(""));
        Assert.Equal("", Cryptography.Decrypt(""));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdefg")]
    [InlineData("{\"enableMusic\":true,\"enableSound\":true}")]
    [InlineData("héllo wörld ✓ 日本語 🎵")]
    public void TextReadsBackUnchangedAndMatchesTheReferenceCipher(string text)
    {
        var device = Device.instance;
        var enciphered = Cryptography.Encrypt(text);
        Assert.Equal(Reference(text, device), enciphered);
        Assert.Equal(text, Cryptography.Decrypt(enciphered));
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(32, 32)]
    [InlineData(39, 48)]
    public void ZeroPaddingAddsNoBlockToAWholeBlock(int length, int cipherBytes)
    {
        var enciphered = Cryptography.Encrypt(new string('x', length));
        Assert.Equal(cipherBytes, Convert.FromBase64String(enciphered).Length);
        Assert.Equal((cipherBytes + 2) / 3 * 4, enciphered.Length);
    }

    [Theory]
    [InlineData("00011100")]
    [InlineData("000111000")]
    public void ASaltOfEightBytesOrMoreIsTaken(string salt)
    {
        var device = Device.instance;
        device.saltKey = salt;
        const string text = "{\"enableMusic\":true,\"enableSound\":true}";

        var enciphered = Cryptography.Encrypt(text);

        Assert.Equal(Reference(text, device), enciphered);
        Assert.Equal(text, Cryptography.Decrypt(enciphered));
    }

    [Fact]
    public void SeventeenBytesGiveFortyFourBase64Characters()
    {
        Assert.Equal(44, Cryptography.Encrypt("abcdefghijklmnopq").Length);
    }

    [Theory]
    [InlineData("passwordHash")]
    [InlineData("saltKey")]
    [InlineData("viKey")]
    public void OtherKeyMaterialGivesOtherTextWithoutAnError(string field)
    {
        var text = "{\"enableMusic\":true,\"enableSound\":true}";
        var enciphered = Cryptography.Encrypt(text);
        var device = Device.instance;
        switch (field)
        {
            case "passwordHash": device.passwordHash = "11110011001100110011"; break;
            case "saltKey": device.saltKey = "111111000111000111"; break;
            case "viKey": device.viKey = "0000001110001110"; break;
        }

        var deciphered = Cryptography.Decrypt(enciphered);
        Assert.NotEqual(text, deciphered);
    }

    [Fact]
    public void KeyMaterialIsReadAtEveryCall()
    {
        var first = Cryptography.Encrypt("same text");
        Device.instance.passwordHash = "11111111111111111111";
        Assert.NotEqual(first, Cryptography.Encrypt("same text"));
    }

    [Fact]
    public void BadInputAndBadKeyMaterialRaise()
    {
        Assert.Throws<FormatException>(() => Cryptography.Decrypt("not base64!"));
        Assert.ThrowsAny<CryptographicException>(() => Cryptography.Decrypt(Convert.ToBase64String(new byte[17])));

        Device.instance.viKey = "short";
        Assert.ThrowsAny<ArgumentException>(() => Cryptography.Encrypt("x"));
        Assert.ThrowsAny<ArgumentException>(() => Cryptography.Decrypt(Convert.ToBase64String(new byte[16])));

        Device.instance.viKey = "1110001110001110";
        Device.instance.saltKey = "0001110";
        Assert.Throws<ArgumentException>(() => Cryptography.Encrypt("x"));
        Assert.Throws<ArgumentException>(() => Cryptography.Decrypt(""));
    }
}
