namespace Vondari.Shell.Update;

/// <summary>Checks the detached signature of a published version list.</summary>
public interface IVersionListVerifier
{
    /// <summary>True when <paramref name="signature"/> signs <paramref name="listBytes"/> under <paramref name="patchVersion"/>.</summary>
    bool Verify(byte[] listBytes, string patchVersion, byte[] signature, string publicKeyPem);
}

/// <summary>The ECDSA P-256 check of lists signed by the packer.</summary>
public sealed class SignedVersionListVerifier : IVersionListVerifier
{
    public bool Verify(byte[] listBytes, string patchVersion, byte[] signature, string publicKeyPem) =>
        VersionListSignature.Verify(listBytes, patchVersion, signature, publicKeyPem);
}
