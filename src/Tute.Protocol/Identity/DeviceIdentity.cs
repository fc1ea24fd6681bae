using System.Security.Cryptography;

namespace Tute.Protocol.Identity;

/// <summary>
/// This device's key pair (ECDSA P-256), kept as a PEM file in the game's preference folder, readable by
/// the user only. Made at the first online start; a lost file is a new player. Export and import move it,
/// and so the id, to another computer.
/// </summary>
public sealed class DeviceIdentity : IDisposable
{
    /// <summary>The key file's name in the preference folder.</summary>
    public const string FileName = "identity.pem";

    readonly ECDsa key;

    /// <summary>The public key (SubjectPublicKeyInfo, DER) that the server checks signatures with.</summary>
    public byte[] PublicKey { get; }

    /// <summary>The player's id: a hash of the public key.</summary>
    public string Id { get; }

    DeviceIdentity(ECDsa key)
    {
        this.key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        Id = IdentityProof.IdOf(PublicKey);
    }

    /// <summary>A new random identity, not yet saved.</summary>
    public static DeviceIdentity Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>The identity in a PEM text (a P-256 private key); null when the text holds none.</summary>
    public static DeviceIdentity? FromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || !IdentityProof.IsValidPublicKey(key.ExportSubjectPublicKeyInfo()))
            {
                key.Dispose();
                return null;
            }
            return new DeviceIdentity(key);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>The private key as PEM (PKCS#8): what the file holds.</summary>
    public string ToPem() => key.ExportPkcs8PrivateKeyPem();

    /// <summary>Signs a challenge of the server.</summary>
    public byte[] Sign(ReadOnlySpan<byte> challenge, ChallengePurpose purpose) => IdentityProof.Sign(key, challenge, purpose);

    /// <summary>
    /// The identity kept in <paramref name="folder"/>, made and saved there when there is none. A file that
    /// holds no key is kept aside under another name (it is never overwritten) and a new identity is made.
    /// </summary>
    public static DeviceIdentity LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            if (FromPem(File.ReadAllText(path)) is { } loaded)
            {
                RestrictToOwner(path);
                return loaded;
            }
            File.Move(path, Path.Combine(folder, $"identity.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}.pem"));
        }
        var made = Create();
        made.Save(path);
        return made;
    }

    /// <summary>Writes the key to a file the person chose, readable by the user only.</summary>
    public void Export(string file) => Save(file);

    /// <summary>
    /// Reads an exported key and makes it this device's identity in <paramref name="folder"/>; the identity it
    /// replaces is kept beside it. Null, changing nothing, when the file holds no key.
    /// </summary>
    public static DeviceIdentity? Import(string file, string folder)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            // A key file is a few hundred bytes; refuse to read anything large.
            if (!info.Exists || info.Length > 16 * 1024)
                return null;
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (FromPem(text) is not { } imported)
            return null;
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path) && FromPem(File.ReadAllText(path)) is { } current)
        {
            using (current)
                if (current.Id != imported.Id)
                    current.Save(Path.Combine(folder, "identity.previous.pem"));
        }
        imported.Save(path);
        return imported;
    }

    // Written to a new file made readable by the user only, then renamed over the old one.
    void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(ToPem());
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            RestrictToOwner(temporary);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>Forgets the key in memory.</summary>
    public void Dispose() => key.Dispose();
}
