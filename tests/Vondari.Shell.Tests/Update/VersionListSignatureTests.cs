/*
 * Checks that VersionListSignature.Verify accepts just the signed combination of list, version and
 * key, and answers false rather than throwing for bad input. Sign builds the signed message
 * itself: a fixed first line, the version with a line end, then the raw list bytes. It signs with
 * ECDSA on P-256 over SHA-256, giving 64 bytes. Most cases start from such a valid signature and
 * spoil one thing.
 */
using System.Security.Cryptography;
using System.Text;
using Vondari.Shell.Update;

namespace Vondari.Shell.Tests.Update;

public class VersionListSignatureTests
{
    private static readonly byte[] List = [0x5D, 0, 0, 0x40, 0, 1, 2, 3];

    private static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Key.
    /// </summary>
    private static readonly string PublicKey = Key.ExportSubjectPublicKeyInfoPem();

    // The documented form, built here independently of the verifier.
    private static byte[] Sign(ECDsa key, byte[] list, string version) => key.SignData(
        [.. Encoding.UTF8.GetBytes("vondari-version-list\n" + version + "\n"), .. list],
        HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    [Fact]
    public void AListSignedUnderItsVersionVerifies()
    {
        Assert.True(VersionListSignature.Verify(List, "7", Sign(Key, List, "7"), PublicKey));
    }

    public static TheoryData<string> Tampering => ["list byte", "other version", "wrong key", "DER signature", "short signature"];

    [Theory]
    [MemberData(nameof(Tampering))]
    public void AnyChangeFails(string change)
    {
        // The static array is shared by the tests, so the case that flips a byte works on a copy.
        var list = (byte[])List.Clone();
        var version = "7";
        var signature = Sign(Key, List, "7");
        var key = PublicKey;
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (change)
        {
            // Flips the lowest bit of one byte, turning 1 into 0; the length stays the same.
            case "list byte": list[5] ^= 1; break;
            case "other version": version = "8"; break;
            // Another key on the same curve: it parses well, so only the signature calculation can
            // reject it.
            case "wrong key": key = other.ExportSubjectPublicKeyInfoPem(); break;
            // Same key and same message; only the encoding differs, a DER sequence in place of the
            // two fixed 32-byte numbers.
            case "DER signature": signature = Key.SignData([.. Encoding.UTF8.GetBytes("vondari-version-list\n7\n"), .. List], HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence); break;
            // One byte less than the 64 that the fixed form takes.
            case "short signature": signature = signature[..63]; break;
        }

        Assert.False(VersionListSignature.Verify(list, version, signature, key));
    }

    /// <summary>
    /// Runs from text that is no PEM at all to well-formed keys of the wrong kind: the private half
    /// of the signing key, a P-384 key and an RSA key.
    /// </summary>
    public static TheoryData<string> BadKeys => new()
    {
        "",
        "not a key",
        "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----\n",
        Key.ExportPkcs8PrivateKeyPem(),
        ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem(),
        RSA.Create(2048).ExportSubjectPublicKeyInfoPem(),
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void MalformedOrForeignKeysAnswerFalse(string key)
    {
        // List, version and signature match each other, so only the key can cause the false.
        Assert.False(VersionListSignature.Verify(List, "7", Sign(Key, List, "7"), key));
    }

    [Fact]
    public void GarbageAndMissingInputAnswerFalse()
    {
        var signature = Sign(Key, List, "7");
        // This and the next case have the right length but numbers outside the range ECDSA allows:
        // zero, then values above the curve's order.
        Assert.False(VersionListSignature.Verify(List, "7", new byte[64], PublicKey));
        Assert.False(VersionListSignature.Verify(List, "7", Enumerable.Repeat((byte)0xFF, 64).ToArray(), PublicKey));
        Assert.False(VersionListSignature.Verify(List, "7", [], PublicKey));
        // From here each argument is null in turn while the others stay valid; the answer must be
        // false, not an exception.
        Assert.False(VersionListSignature.Verify(null!, "7", signature, PublicKey));
        Assert.False(VersionListSignature.Verify(List, null!, signature, PublicKey));
        Assert.False(VersionListSignature.Verify(List, "7", null!, PublicKey));
        Assert.False(VersionListSignature.Verify(List, "7", signature, null!));
        // A version may not carry a line end: "7" with the list "]\n…" would sign the same bytes
        // as the version "7\n]" with the list "…".
        byte[] shifted = [(byte)']', (byte)'\n', 1, 2, 3];
        // The signature does match the combined bytes, so only a check of the version text can
        // refuse it.
        Assert.False(VersionListSignature.Verify([1, 2, 3], "7\n]", Sign(Key, shifted, "7"), PublicKey));
    }
}
