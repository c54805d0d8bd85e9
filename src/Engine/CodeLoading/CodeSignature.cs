using System;
using System.Security.Cryptography;
using System.Text;

namespace Engine.CodeLoading;

/// <summary>
/// Signatures of code modules and metadata images: ECDSA over P-256 with SHA-256, shipped as base64 text
/// beside the image. The build signs with its private key; the app checks with the public key from its
/// own package settings, which a resource patch cannot change.
/// </summary>
public static class CodeSignature
{
    /// <summary>App setting holding the public key (base64 of its SubjectPublicKeyInfo).</summary>
    public const string PUBLIC_KEY_SETTING = "code_public_key";

    /// <summary>Added to an image's asset path to name its signature asset.</summary>
    public const string SIGNATURE_SUFFIX = ".sig";

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The key's public half as the app setting stores it.</summary>
    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The signature text of <paramref name="image"/>.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> image, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        CheckCurve(privateKey);
        var signature = privateKey.SignData(image, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>
    /// Whether <paramref name="signatureText"/> is a valid signature of <paramref name="image"/> under the
    /// public key; a missing or malformed key or signature is simply not valid.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signatureText, string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey) || signatureText.IsEmpty)
        {
            return false;
        }

        byte[] spki;
        byte[] signature;
        try
        {
            spki = Convert.FromBase64String(publicKey.Trim());
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureText).Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(spki, out _);
            CheckCurve(key);
        }
        catch (CryptographicException)
        {
            return false;
        }

        return key.VerifyData(image, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    // Only P-256 is accepted, so a key of another curve cannot stand in for the app's.
    private static void CheckCurve(ECDsa key)
    {
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            throw new CryptographicException("Code signing keys are ECDSA P-256 keys.");
        }
    }
}
