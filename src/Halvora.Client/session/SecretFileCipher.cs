using System.Security.Cryptography;
using System.Text;

namespace Halvora.Session;

/// <summary>
/// Encrypts small text files at rest with AES-256-GCM. The key is 32 random bytes kept in a file readable by
/// the user alone (0600) inside the user's config folder (0700). Sealed text is
/// <c>HALVORA-ENC1:</c> + Base64(nonce ‖ tag ‖ ciphertext); the file's purpose is bound in as associated data,
/// so a sealed text cannot be moved to another preference.
/// </summary>
public sealed class SecretFileCipher
{
    public const string Prefix = "HALVORA-ENC1:";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;

    private readonly string keyFile;

    public SecretFileCipher(string keyFile) => this.keyFile = keyFile;

    /// <summary>The cipher whose key lives in the user's config folder.</summary>
    public static SecretFileCipher ForUser() => new(Path.Combine(UserConfigFolder.Path, "logged-in-data.key"));

    public static bool IsSealed(string text) => text.StartsWith(Prefix, StringComparison.Ordinal);

    public string Seal(string plain, string purpose)
    {
        byte[] key = LoadOrCreateKey();
        byte[] nonce = RandomNumberGenerator.GetBytes(NonceSize);
        byte[] data = Encoding.UTF8.GetBytes(plain);
        byte[] cipher = new byte[data.Length];
        byte[] tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(purpose));
        CryptographicOperations.ZeroMemory(key);
        CryptographicOperations.ZeroMemory(data);
        return Prefix + Convert.ToBase64String([.. nonce, .. tag, .. cipher]);
    }

    /// <summary>The plain text of a sealed text; throws <see cref="CryptographicException"/> when the key is
    /// missing or wrong or the text was altered.</summary>
    public string Open(string sealedText, string purpose)
    {
        if (!IsSealed(sealedText)) throw new CryptographicException("the text is not sealed");
        byte[] raw;
        try { raw = Convert.FromBase64String(sealedText[Prefix.Length..].Trim()); }
        catch (FormatException) { throw new CryptographicException("the sealed text is damaged"); }
        if (raw.Length < NonceSize + TagSize) throw new CryptographicException("the sealed text is damaged");
        if (!File.Exists(keyFile)) throw new CryptographicException("the key file is missing");
        byte[] key = ReadKey();
        byte[] plain = new byte[raw.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(raw.AsSpan(0, NonceSize), raw.AsSpan(NonceSize + TagSize), raw.AsSpan(NonceSize, TagSize), plain,
                Encoding.UTF8.GetBytes(purpose));
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(keyFile)) return ReadKey();
        string? folder = Path.GetDirectoryName(keyFile);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        byte[] key = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            using var stream = new FileStream(keyFile, OwnerOnly(FileMode.CreateNew));
            stream.Write(key);
            stream.Flush(true);
            return key;
        }
        catch (IOException) when (File.Exists(keyFile))
        {
            // another instance created it first: use that one
            CryptographicOperations.ZeroMemory(key);
            return ReadKey();
        }
    }

    private byte[] ReadKey()
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(keyFile);
            if ((mode & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        byte[] key = File.ReadAllBytes(keyFile);
        if (key.Length != KeySize) throw new CryptographicException("the key file is damaged");
        return key;
    }

    /// <summary>File options that create a file readable and writable by the user alone.</summary>
    internal static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }
}
