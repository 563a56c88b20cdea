using System.Security.Cryptography;
using Vondari.Shell.Update;

namespace Vondari.Pack.Signing;

/// <summary>The signing key pair: PKCS#8 private key and SubjectPublicKeyInfo public key, both PEM.</summary>
internal static class KeyFiles
{
    /// <summary>
    /// Makes a new P-256 key pair. An existing key file is never replaced: every package built
    /// with its public key would stop accepting the lists signed afterwards. The private key file
    /// is readable by its owner only.
    /// </summary>
    public static void Create(string privatePath, string publicPath)
    {
        foreach (var path in new[] { privatePath, publicPath })
        {
            if (File.Exists(path))
                throw new IOException($"{path} exists; a signing key is never replaced (remove it first if you mean to)");
        }
        if (Path.GetFullPath(privatePath) == Path.GetFullPath(publicPath))
            throw new IOException("the private and public key files must differ");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        OwnerOnlyFile.Write(privatePath, key.ExportPkcs8PrivateKeyPem() + "\n");
        OwnerOnlyFile.Write(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n", ownerOnly: false);
    }

    public static ECDsa LoadPrivate(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (!VersionListSignature.IsP256(key.ExportParameters(false).Curve))
                throw new InvalidDataException($"{path} is not a P-256 key");
            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException($"{path} holds no usable private key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The public key of a PEM file, written back in its canonical PEM form.</summary>
    public static string LoadPublicPem(string path)
    {
        try
        {
            using var key = VersionListSignature.ImportP256PublicKey(File.ReadAllText(path))
                ?? throw new InvalidDataException($"{path} is not a P-256 public key (\"PUBLIC KEY\" PEM)");
            return key.ExportSubjectPublicKeyInfoPem() + "\n";
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new InvalidDataException($"{path} holds no usable public key: {e.Message}", e);
        }
    }

    /// <summary>Signs a list as published under <paramref name="version"/>; see <see cref="VersionListSignature"/>.</summary>
    public static byte[] Sign(ECDsa key, byte[] listBytes, string version) =>
        key.SignData(VersionListSignature.SignedBytes(listBytes, version), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
}
