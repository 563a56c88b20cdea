namespace Vondari.Shell.Update;

/// <summary>Checks the detached signature of a published version list.</summary>
public interface IVersionListVerifier
{
    /// <summary>True when <paramref name="signature"/> signs <paramref name="listBytes"/> under <paramref name="patchVersion"/>.</summary>
    bool Verify(byte[] listBytes, string patchVersion, byte[] signature, string publicKeyPem);
}

/// <summary>Stands in until a real verifier is wired: it vouches for nothing, so a signed package refuses every list.</summary>
public sealed class RefusingVersionListVerifier : IVersionListVerifier
{
    public bool Verify(byte[] listBytes, string patchVersion, byte[] signature, string publicKeyPem) => false;
}
