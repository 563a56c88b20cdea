using System.Security.Cryptography;
using System.Text;

namespace Vondari.Shell.Update;

/// <summary>
/// The detached signature of a published version list: ECDSA P-256 with SHA-256 over
/// UTF-8 "vondari-version-list\n" + patch version + "\n" followed by the list file's bytes exactly
/// as served (still compressed). Naming the patch version in the signed bytes keeps a list from
/// being replayed under another version. The signature file ("_version.json.sig" beside the list)
/// holds the 64-byte r‖s form (IEEE P1363, each half big-endian).
/// </summary>
public static class VersionListSignature
{
    /// <summary>Appended to a list's file name to name its signature file.</summary>
    public const string FileSuffix = ".sig";

    /// <summary>The public key's file in the installed package, beside the base settings.</summary>
    public const string KeyFileName = "version_list_key.pem";

    /// <summary>Length of a signature: r and s of 32 bytes each.</summary>
    public const int SignatureLength = 64;

    private const string Domain = "vondari-version-list\n";

    /// <summary>
    /// The name a patch folder's base settings are signed under, in place of the patch version:
    /// the same key and form, but a name no version list carries (versions are plain digits), so a
    /// signature made for one file can never vouch for the other.
    /// </summary>
    public static string BaseSettingsName(string patchVersion) => patchVersion + "/" + Startup.BaseSetting.FileName;

    // OID of the NIST P-256 curve; the friendly name differs between platforms.
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>
    /// The bytes a signature covers. A patch version must be a non-empty name without control
    /// characters, so that the version and the list cannot be shifted against each other.
    /// </summary>
    public static byte[] SignedBytes(ReadOnlySpan<byte> listBytes, string patchVersion)
    {
        if (!IsPlainVersion(patchVersion))
            throw new ArgumentException("the patch version must be a non-empty name without control characters", nameof(patchVersion));
        var head = Encoding.UTF8.GetBytes(Domain + patchVersion + "\n");
        var message = new byte[head.Length + listBytes.Length];
        head.CopyTo(message, 0);
        listBytes.CopyTo(message.AsSpan(head.Length));
        return message;
    }

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature by the key in
    /// <paramref name="publicKeyPem"/> of <paramref name="listBytes"/> published as
    /// <paramref name="patchVersion"/>. Any malformed input answers false; nothing throws.
    /// </summary>
    public static bool Verify(byte[] listBytes, string patchVersion, byte[] signature, string publicKeyPem)
    {
        if (listBytes is null || signature is null || publicKeyPem is null || !IsPlainVersion(patchVersion))
            return false;
        if (signature.Length != SignatureLength)
            return false;
        try
        {
            using var key = ImportP256PublicKey(publicKeyPem);
            return key is not null && key.VerifyData(
                SignedBytes(listBytes, patchVersion), signature,
                HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The P-256 public key of a "PUBLIC KEY" PEM text, or null when the text holds anything else
    /// (another curve, a private key). A damaged PEM throws <see cref="CryptographicException"/>
    /// or <see cref="ArgumentException"/>.
    /// </summary>
    public static ECDsa? ImportP256PublicKey(string publicKeyPem)
    {
        ArgumentNullException.ThrowIfNull(publicKeyPem);
        if (!PemEncoding.TryFind(publicKeyPem, out var fields) || publicKeyPem[fields.Label] is not "PUBLIC KEY")
            return null;
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(publicKeyPem);
            var parameters = key.ExportParameters(includePrivateParameters: false);
            if (!IsP256(parameters.Curve))
            {
                key.Dispose();
                return null;
            }
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>True for the named NIST P-256 curve.</summary>
    public static bool IsP256(ECCurve curve) =>
        curve.IsNamed && curve.Oid is { } oid
        && (oid.Value == P256Oid || string.Equals(oid.FriendlyName, ECCurve.NamedCurves.nistP256.Oid.FriendlyName, StringComparison.OrdinalIgnoreCase));

    private static bool IsPlainVersion(string? patchVersion) =>
        !string.IsNullOrEmpty(patchVersion) && !patchVersion.Any(char.IsControl);
}
