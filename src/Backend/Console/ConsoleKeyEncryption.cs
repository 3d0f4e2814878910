/*
 * Keeps the console's data-protection keys sealed while they are stored.
 * ConsoleKeyEncryptionKey.For takes a 32-byte key from the settings, or else reads or creates one
 * in a file; ConsoleKeyEncryptor seals each key element with it, and ConsoleKeyDecryptor opens
 * them again. Both sides share one byte layout: nonce, tag, ciphertext. Losing or changing the key
 * makes the stored elements unreadable.
 */
using System.Security.Cryptography;
using System.Xml.Linq;
using CityBus.Backend.Hosting;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;

namespace CityBus.Backend.OperatorConsole;

/// <summary>
/// The key that encrypts the console's cookie keys before they go into the database: a setting outside the database
/// (Console:KeyEncryptionKey, base64 of 32 bytes), the same on every instance of a cluster; without the setting, a key
/// generated at the first start into the data folder, readable by its owner only.
/// </summary>
public sealed class ConsoleKeyEncryptionKey
{
    public const string Setting = "Console:KeyEncryptionKey";
    public const string Variable = "CITYBUS_BACKEND_Console__KeyEncryptionKey";
    public const string FileName = "console-key-encryption.key";
    const int KeyBytes = 32;

    /// <summary>
    /// The array itself is handed out, so callers must not change or wipe it; sealing and opening
    /// both read it.
    /// </summary>
    internal byte[] Key { get; }

    ConsoleKeyEncryptionKey(byte[] key) => Key = key;

    /// <summary>The configured key, else the data folder's (made now if there is none); a setting it cannot use is an error.</summary>
    public static ConsoleKeyEncryptionKey For(BackendSettings settings)
    {
        // A setting that is present but unusable throws rather than falling back to the file,
        // since a different key could not open what is already stored.
        if (settings.ConsoleKeyEncryptionKey is { } configured)
            return new(Parse(configured) ?? throw new SettingException(
                $"{Setting} ({Variable}) must be the base64 of {KeyBytes} random bytes, such as the output of: head -c {KeyBytes} /dev/urandom | base64"));
        string path = Path.GetFullPath(Path.Combine(settings.DataDir, FileName));
        return new(ReadOrCreate(path));
    }

    static byte[]? Parse(string text)
    {
        var buffer = new byte[KeyBytes + 3];
        // Trim drops the newline ReadOrCreate writes. Text that is not base64, or that decodes to
        // 31 or 33 bytes, gives null, and the callers turn that into an error.
        return Convert.TryFromBase64String(text.Trim(), buffer, out int n) && n == KeyBytes ? buffer[..KeyBytes] : null;
    }

    static byte[] ReadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // In the same folder as the target, so the move is a plain rename, and under a unique
            // name, so two processes starting together do not share it.
            string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                var key = RandomNumberGenerator.GetBytes(KeyBytes);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                // The mode is given at creation, so the file is not open to others even briefly.
                // Windows does not support this property.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var f = new FileStream(tmp, options))
                {
                    f.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(key) + "\n"));
                    // Put on disk before the rename, so a crash does not leave the final name on a
                    // half-written key.
                    f.Flush(flushToDisk: true);
                }
                // Never replaces a key another process made first: that one is read below instead.
                File.Move(tmp, path, overwrite: false);
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
            finally
            {
                File.Delete(tmp);
            }
        }
        // Reached for a file that already existed or that another process made first. Mode 600
        // passes; 640 or 604 is refused.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new SettingException($"{path} can be read or written by other users; it holds the console's key-encryption key and must be mode 600 (chmod 600 {path}).");
        return Parse(File.ReadAllText(path)) ?? throw new SettingException(
            $"{path} does not hold the base64 of {KeyBytes} bytes; it is the console's key-encryption key. Restore it, or delete it to make a new one (operators then sign in again).");
    }
}

/// <summary>Encrypts a cookie key's secret with AES-256-GCM under the key-encryption key.</summary>
sealed class ConsoleKeyEncryptor(ConsoleKeyEncryptionKey kek) : IXmlEncryptor
{
    internal const string Algorithm = "AES-256-GCM";
    internal const int NonceBytes = 12, TagBytes = 16;

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = System.Text.Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        // GCM ciphertext is as long as its input, so 100 bytes of XML seal to 12 + 16 + 100 = 128.
        var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        // Writes straight into the output through the span. Each call needs a fresh nonce, because
        // reusing one under the same key breaks GCM.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(kek.Key, TagBytes))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes));
        CryptographicOperations.ZeroMemory(plain);
        var element = new XElement("consoleEncryptedKey", new XAttribute("algorithm", Algorithm), Convert.ToBase64String(sealedBytes));
        // The decryptor's type name is stored with the key, so renaming or moving that class makes
        // stored keys unreadable.
        return new EncryptedXmlInfo(element, typeof(ConsoleKeyDecryptor));
    }
}

/// <summary>Opens what <see cref="ConsoleKeyEncryptor"/> sealed; a different key-encryption key cannot.</summary>
sealed class ConsoleKeyDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        if ((string?)encryptedElement.Attribute("algorithm") != ConsoleKeyEncryptor.Algorithm)
            throw new CryptographicException("The console key is not sealed with " + ConsoleKeyEncryptor.Algorithm + ".");
        var kek = services.GetRequiredService<ConsoleKeyEncryptionKey>();
        var sealedBytes = Convert.FromBase64String(encryptedElement.Value);
        const int head = ConsoleKeyEncryptor.NonceBytes + ConsoleKeyEncryptor.TagBytes;
        if (sealedBytes.Length < head) throw new CryptographicException("The sealed console key is truncated.");
        var plain = new byte[sealedBytes.Length - head];
        // Decrypt checks the tag and throws if the key differs or any byte was altered, so plain
        // is parsed only after that check has passed.
        using (var aes = new AesGcm(kek.Key, ConsoleKeyEncryptor.TagBytes))
            aes.Decrypt(sealedBytes.AsSpan(0, ConsoleKeyEncryptor.NonceBytes), sealedBytes.AsSpan(head),
                sealedBytes.AsSpan(ConsoleKeyEncryptor.NonceBytes, ConsoleKeyEncryptor.TagBytes), plain);
        try
        {
            return XElement.Parse(System.Text.Encoding.UTF8.GetString(plain));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
