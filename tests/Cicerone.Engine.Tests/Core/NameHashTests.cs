/*
 * Checks NameHash against the platform's SHA-256, first as a raw digest over generated bytes, then
 * as a shortened lower-case hex name taken from a text's UTF-8 bytes.
 */
using System.Security.Cryptography;
using System.Text;

namespace Cicerone.Engine.Tests.Core;

public class NameHashTests
{
    // Lengths around the 64-byte blocks and their 8-byte length field, where padding goes wrong.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    public void TheDigestIsTheSystemsSha256(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes a failing case repeat with the same bytes.
        new Random(length).NextBytes(data);
        Assert.Equal(SHA256.HashData(data), NameHash.Sha256(data));
    }

    [Theory]
    [InlineData("abc", 64, "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", 12, "e3b0c44298fc")]
    [InlineData("/srv/guides/демо/vodič", 16, null)]
    public void ANameIsTheFirstLowerCaseDigitsOfTheUtf8Hash(string text, int digits, string? expected)
    {
        // Only the null row is worked out here; 16 digits are the hash's first 8 bytes.
        expected ??= Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..digits];
        Assert.Equal(expected, NameHash.Of(text, digits));
    }
}
