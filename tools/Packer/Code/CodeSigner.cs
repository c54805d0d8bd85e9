using System;
using System.IO;
using System.Security.Cryptography;
using Engine.CodeLoading;

namespace Packer.Code;

/// <summary>
/// Signs code images with the build's private key. ECDSA signatures differ on every signing, so one
/// made before for the same image and key is reused from a folder beside the key: rebuilding unchanged
/// code gives the same bytes.
/// </summary>
public sealed class CodeSigner : IDisposable
{
    /// <summary>File name of the development key a build makes when it is given none.</summary>
    public const string DEVELOPMENT_KEY_FILE = "dev-code-signing-key.pem";

    /// <summary>Folder beside the key that keeps signatures of unchanged images.</summary>
    public const string SIGNATURE_CACHE_FOLDER = ".code-signatures";

    private readonly ECDsa m_key;
    private readonly string? m_cacheFolder;
    private readonly string m_keyId;

    private CodeSigner(ECDsa key, string? cacheFolder)
    {
        m_key = key;
        m_cacheFolder = cacheFolder;
        PublicKey = CodeSignature.ExportPublicKey(key);
        m_keyId = Convert.ToHexStringLower(SHA256.HashData(Convert.FromBase64String(PublicKey)))[..16];
    }

    /// <summary>The public key as the app setting stores it.</summary>
    public string PublicKey { get; }

    /// <summary>Reads an ECDSA P-256 private key from a PEM file; signatures are cached beside it unless told otherwise.</summary>
    public static CodeSigner Load(string keyPath, bool cache = true)
    {
        ArgumentNullException.ThrowIfNull(keyPath);
        if (!File.Exists(keyPath))
        {
            throw new PackException($"signing key not found: {Path.GetFullPath(keyPath)}");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyPath));
            if (key.KeySize != 256)
            {
                throw new PackException($"signing key is not an ECDSA P-256 key: {keyPath}");
            }

            return new CodeSigner(key, cache ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keyPath))!, SIGNATURE_CACHE_FOLDER) : null);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new PackException($"signing key is not an ECDSA P-256 private key in PEM form: {keyPath}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Makes a new development key at <paramref name="keyPath"/> unless one is there; true when it made one.</summary>
    public static bool EnsureDevelopmentKey(string keyPath)
    {
        ArgumentNullException.ThrowIfNull(keyPath);
        if (File.Exists(keyPath))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(keyPath))!);
        using var key = CodeSignature.CreateKey();
        var temp = keyPath + ".tmp";
        File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, keyPath);
        return true;
    }

    /// <summary>The signature text of <paramref name="image"/>.</summary>
    public byte[] Sign(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var cached = m_cacheFolder is null ? null : Path.Combine(m_cacheFolder, Convert.ToHexStringLower(SHA256.HashData(image)) + "-" + m_keyId + CodeSignature.SIGNATURE_SUFFIX);
        if (cached is not null && File.Exists(cached))
        {
            var old = File.ReadAllBytes(cached);
            if (CodeSignature.Verify(image, old, PublicKey))
            {
                return old;
            }
        }

        var signature = CodeSignature.Sign(image, m_key);
        if (cached is not null)
        {
            try
            {
                Directory.CreateDirectory(m_cacheFolder!);
                File.WriteAllBytes(cached, signature);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A key in a read-only place still signs; only the next build's bytes differ.
            }
        }

        return signature;
    }

    public void Dispose() => m_key.Dispose();
}
