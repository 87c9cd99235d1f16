/*
 * Checks how FileKeyStore keeps named keys in files and how SecretBox seals text with such a key.
 * The store tests work in a temporary folder and open a second store on it to prove that a key was
 * really saved. The SecretBox tests need no files: they seal text, alter it or change the key, and
 * expect null instead of an exception whenever it cannot be opened.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Trazalia.Desktop.Security;
using Trazalia.Platform;

namespace Trazalia.Desktop.Tests;

public sealed class SecurityTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void KeyIsStableAcrossStoresAndItsFileIsReadableOnlyByTheUser()
    {
        var store = new FileKeyStore(folder.File("keys"), NullLogger.Instance);

        var key = store.GetOrCreateKey("password");
        // A new store on the same folder has nothing in memory, so an equal key must have come
        // from the file.
        var again = new FileKeyStore(folder.File("keys"), NullLogger.Instance).GetOrCreateKey("password");
        var other = store.GetOrCreateKey("otra");

        Assert.Equal(32, key.Length);
        Assert.Equal(key, again);
        Assert.NotEqual(key, other);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath("password")));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.File("keys")));
        }
    }

    [Fact]
    public void DamagedKeyFileIsReplacedByANewKey()
    {
        var store = new FileKeyStore(folder.File("keys"), NullLogger.Instance);
        var path = store.KeyPath("password");
        Directory.CreateDirectory(folder.File("keys"));
        // Three bytes cannot be a 32-byte key, so the store has to treat the file as damaged.
        File.WriteAllBytes(path, [1, 2, 3]);

        var key = store.GetOrCreateKey("password");

        Assert.Equal(32, key.Length);
        // The replacement must also be saved; otherwise each start would produce a different key.
        Assert.Equal(key, new FileKeyStore(folder.File("keys"), NullLogger.Instance).GetOrCreateKey("password"));
    }

    [Theory]
    [InlineData("../fuera")]
    [InlineData("")]
    [InlineData("a/b")]
    public void KeyNameCannotReachOutsideTheFolder(string name)
    {
        var store = new FileKeyStore(folder.File("keys"), NullLogger.Instance);

        // Assert.Throws demands exactly ArgumentException, so a derived type such as
        // ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => store.GetOrCreateKey(name));
    }

    /// <summary>
    /// The last case is a secret that itself looks sealed: Encrypt must treat it as ordinary text
    /// and give it back unchanged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("contraseña ñ €")]
    [InlineData("v1:AAAA")]
    public void SealedTextRoundTrips(string secret)
    {
        var key = new byte[32];
        key[0] = 7;

        var sealedText = SecretBox.Encrypt(secret, key);

        Assert.StartsWith("v1:", sealedText);
        Assert.True(SecretBox.IsProtected(sealedText));
        Assert.Equal(secret, SecretBox.Decrypt(sealedText, key));
        // Sealing the same text twice gives different results, so sealed values cannot be compared
        // to find out whether their secrets are equal.
        Assert.NotEqual(sealedText, SecretBox.Encrypt(secret, key));
    }

    [Fact]
    public void AlteredSealedTextOrAnotherKeyGivesNull()
    {
        var key = new byte[32];
        var sealedText = SecretBox.Encrypt("secreto", key);
        // Cuts off the three characters of "v1:" to reach the base64 payload.
        var bytes = Convert.FromBase64String(sealedText[3..]);

        for (var i = 0; i < bytes.Length; i++)
        {
            var altered = (byte[])bytes.Clone();
            // Flips one bit in one byte per round, so no position in the payload can change
            // unnoticed.
            altered[i] ^= 0x01;
            Assert.Null(SecretBox.Decrypt("v1:" + Convert.ToBase64String(altered), key));
        }
        var otherKey = new byte[32];
        otherKey[31] = 1;
        Assert.Null(SecretBox.Decrypt(sealedText, otherKey));
    }

    /// <summary>
    /// In turn: no prefix, an empty payload, invalid base64, a payload of just three bytes, and a
    /// prefix in the wrong case. Each must be refused without an exception, so that callers can
    /// tell old plain values from sealed ones.
    /// </summary>
    [Theory]
    [InlineData("mi-contraseña-antigua")]
    [InlineData("v1:")]
    [InlineData("v1:no es base64")]
    [InlineData("v1:AAAA")]
    [InlineData("V1:AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public void PlainValuesOfEarlierVersionsAreNotProtected(string stored)
    {
        Assert.False(SecretBox.IsProtected(stored));
        Assert.Null(SecretBox.Decrypt(stored, new byte[32]));
    }
}
