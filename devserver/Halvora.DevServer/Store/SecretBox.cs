/*
 * Seals strings with AES-GCM and opens them again, under one 32-byte key that the constructor
 * loads from the data folder or creates on first use. The folder is checked before the key file is
 * touched; after that the key stays fixed. Seal and Open share one layout: nonce, tag, then
 * ciphertext. Hash uses no key and no randomness, so equal secrets give equal hashes and can be
 * looked up, which sealed values cannot.
 */
using System.Security.Cryptography;
using System.Text;

namespace Halvora.DevServer.Store;

/// <summary>
/// Keeps secret keys and access tokens out of the database in the clear: each is sealed with AES-GCM under a
/// key held in a 0600 file of the data folder, and looked up by its SHA-256.
/// </summary>
public sealed class SecretBox
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private readonly byte[] _key;

    public const string FileName = "secrets.key";

    public SecretBox(string dataDir)
    {
        PrivateFolder.Ensure(dataDir, DevDatabase.DataFolderFiles);
        _key = LoadOrCreateKey(Path.Combine(dataDir, FileName));
    }

    public byte[] Seal(string secret)
    {
        var plain = Encoding.UTF8.GetBytes(secret);
        // GCM ciphertext is as long as its plaintext, so a 20-byte secret takes 12 + 16 + 20 = 48
        // bytes.
        var sealedBytes = new byte[NonceSize + TagSize + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        // Fills the start of the output directly. Each call needs a fresh nonce, because repeating
        // one under the same key breaks GCM.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize + TagSize), sealedBytes.AsSpan(NonceSize, TagSize));
        return sealedBytes;
    }

    public string Open(byte[] sealedBytes)
    {
        if (sealedBytes.Length < NonceSize + TagSize) throw new CryptographicException("sealed value too short");
        var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
        using var aes = new AesGcm(_key, TagSize);
        // Throws if the tag does not match, so altered bytes or another key yield no text.
        aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize + TagSize),
            sealedBytes.AsSpan(NonceSize, TagSize), plain);
        return Encoding.UTF8.GetString(plain);
    }

    public static byte[] Hash(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));

    private static byte[] LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            PrivateFolder.PrivateFile(path);
            var existing = File.ReadAllBytes(path);
            if (existing.Length != 32) throw new InvalidDataException($"the key file {path} is damaged (expected 32 bytes)");
            return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        // Written aside and then moved, so a crash mid-write cannot leave a short key at the final
        // path. The move refuses to replace a key that has appeared there meanwhile.
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options)) stream.Write(key);
        File.Move(temp, path, overwrite: false);
        return key;
    }
}
