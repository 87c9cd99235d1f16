/*
 * Hands out 32-byte secret keys by name, creating each on first request and keeping it in memory
 * and in a file. GetOrCreateKey looks in the dictionary, then tries ReadKey, and falls back to
 * CreateKey when that returns null. Seal and Unseal convert between the key and the file's bytes
 * and must stay each other's inverse on each platform. File errors are logged rather than thrown,
 * so a caller still gets a key.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Trazalia.Platform;

namespace Trazalia.Desktop.Security;

/// <summary>
/// Secret keys in files of their own under a folder of the user's configuration. On Windows the file
/// holds the key sealed by DPAPI for the current user; elsewhere it holds the raw key and only the
/// user may read it (mode 0600, folder 0700). A key that cannot be stored still works for this run.
/// </summary>
public sealed partial class FileKeyStore : IProtectedKeyStore
{
    private const int KeySize = 32;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;
    /// <summary>
    /// Unprotect needs the same bytes that Protect was given, so changing this text makes existing
    /// Windows key files unreadable.
    /// </summary>
    private static readonly byte[] DpapiEntropy = "Trazalia key store"u8.ToArray();

    private readonly string folder;
    private readonly ILogger logger;
    private readonly Dictionary<string, byte[]> keys = new(StringComparer.Ordinal);

    public FileKeyStore(string folder, ILogger logger)
    {
        this.folder = Path.GetFullPath(folder);
        this.logger = logger;
    }

    /// <summary>The file that holds the key of that name.</summary>
    public string KeyPath(string name) => Path.Combine(folder, CheckedName(name) + ".key");

    public byte[] GetOrCreateKey(string name)
    {
        // The lock also covers reading and creating the file, so two threads asking this store for
        // a new name get the same key.
        lock (keys)
        {
            if (!keys.TryGetValue(name, out var key))
            {
                key = ReadKey(KeyPath(name)) ?? CreateKey(KeyPath(name));
                keys[name] = key;
            }
            // Callers get a copy, so wiping or changing it leaves the remembered key intact.
            return (byte[])key.Clone();
        }
    }

    /// <summary>
    /// The pattern allows no dot or path separator, so a name cannot lead out of the folder.
    /// </summary>
    private static string CheckedName(string name) =>
        KeyName().IsMatch(name) ? name : throw new ArgumentException("A key name is letters, digits, '-' and '_'.", nameof(name));

    private byte[]? ReadKey(string path)
    {
        try
        {
            if (!File.Exists(path))
                return null;
            // Runs before the read, so a file whose permissions were widened is narrowed again
            // first.
            if (!OperatingSystem.IsWindows())
                KeepOwnerOnly(path);
            var key = Unseal(File.ReadAllBytes(path));
            // A failed unseal (null) and a wrong length both end up at the warning below.
            if (key?.Length == KeySize)
                return key;
            logger.LogWarning("Key file {Path} is damaged; a new key replaces it", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Key file {Path} could not be read: {Error}", path, e.Message);
        }
        return null;
    }

    private byte[] CreateKey(string path)
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        // A random name beside the final file keeps writers from colliding and lets the move be a
        // rename within one folder.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, OwnerOnlyFolder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // The mode applies from the moment the file is created, leaving no interval with wider
            // access; setting this property on Windows throws.
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnlyFile;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Seal(key));
                // The bytes must reach the disk before the move, or a crash could leave the final
                // name on an incomplete file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            logger.LogError("Key file {Path} could not be written; the key lasts for this run only: {Error}", path, e.Message);
            TryDelete(temporary);
        }
        // Reached after a failed write too; the caller then remembers the key in memory only.
        return key;
    }

    private static byte[] Seal(byte[] key) =>
        OperatingSystem.IsWindows() ? ProtectedData.Protect(key, DpapiEntropy, DataProtectionScope.CurrentUser) : key;

    private byte[]? Unseal(byte[] stored)
    {
        if (!OperatingSystem.IsWindows())
            return stored;
        try
        {
            return ProtectedData.Unprotect(stored, DpapiEntropy, DataProtectionScope.CurrentUser);
        }
        catch (CryptographicException e)
        {
            logger.LogWarning("Key could not be unsealed for this user: {Error}", e.Message);
            return null;
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void KeepOwnerOnly(string path)
    {
        // Looks for bits beyond owner read and write: 0644 leaves 0044 and is reset to 0600, while
        // 0400 passes unchanged.
        if ((File.GetUnixFileMode(path) & ~OwnerOnlyFile) != 0)
            File.SetUnixFileMode(path, OwnerOnlyFile);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a temporary file is left behind; it is never read as a key.
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex KeyName();
}
