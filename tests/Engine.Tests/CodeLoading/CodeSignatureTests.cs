/*
 * Checks signing and verification of code images with elliptic-curve keys. Verify answers false
 * for anything that does not match or cannot be read, while Sign throws when given a key of the
 * wrong curve. Keys are created afresh in each test.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Engine.CodeLoading;

namespace Engine.Tests.CodeLoading;

public sealed class CodeSignatureTests
{
    private static readonly byte[] s_image = Encoding.UTF8.GetBytes("MZ pretend code module bytes");

    [Fact]
    public void A_signature_checks_out_only_for_its_image_under_its_own_key()
    {
        using var key = CodeSignature.CreateKey();
        using var other = CodeSignature.CreateKey();
        var publicKey = CodeSignature.ExportPublicKey(key);
        var signature = CodeSignature.Sign(s_image, key);

        Assert.True(CodeSignature.Verify(s_image, signature, publicKey));

        var tampered = (byte[])s_image.Clone();
        // Flips one bit, turning the "e" of "pretend" into "d"; the length stays the same.
        tampered[5] ^= 1;
        Assert.False(CodeSignature.Verify(tampered, signature, publicKey));
        Assert.False(CodeSignature.Verify(s_image, CodeSignature.Sign(s_image, other), publicKey));
        Assert.False(CodeSignature.Verify(s_image, signature, CodeSignature.ExportPublicKey(other)));
    }

    [Theory]
    [InlineData("", "key")]
    [InlineData("not base64 !", "key")]
    [InlineData("c2ln", "")]
    [InlineData("c2ln", null)]
    [InlineData("c2ln", "bm90IGEga2V5")]
    public void Missing_or_malformed_signatures_and_keys_are_simply_not_valid(string signature, string? publicKey)
    {
        using var key = CodeSignature.CreateKey();
        // Attribute arguments must be constants, so "key" marks rows that need a real exported
        // key. In those rows only the signature is at fault.
        var realKey = publicKey == "key" ? CodeSignature.ExportPublicKey(key) : publicKey;
        Assert.False(CodeSignature.Verify(s_image, Encoding.ASCII.GetBytes(signature), realKey));
    }

    [Fact]
    public void Keys_of_another_curve_are_refused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<CryptographicException>(() => CodeSignature.Sign(s_image, p384));
        // Signed directly with ECDsa, since Sign refuses this key. The signature is genuine for
        // its key, so Verify must reject it for the curve.
        var signature = p384.SignData(s_image, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var text = Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
        Assert.False(CodeSignature.Verify(s_image, text, Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
    }
}
