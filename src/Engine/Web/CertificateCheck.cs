namespace Lantern.Engine;

/// <summary>
/// Decides whether a web request accepts the server's TLS certificate. A check that <see cref="DecidesAlone"/>
/// replaces the platform's standard validation for its request; one that does not leaves the decision to it.
/// </summary>
public abstract class CertificateCheck
{
    /// <summary>True when <see cref="Validate"/> decides; false when the platform's standard validation does.</summary>
    public virtual bool DecidesAlone => true;

    /// <summary>
    /// Called during the TLS handshake, on a network thread, with the server certificate in DER form; returns
    /// true to accept it. It should look at the bytes only.
    /// </summary>
    protected internal abstract bool Validate(byte[] certificateData);
}
