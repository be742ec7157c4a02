using Lantern.Engine;

/// <summary>
/// The server certificate check installed on every request: with <see cref="certificateCb"/> the callback alone
/// decides from the certificate's raw bytes; without it the platform's standard validation decides.
/// </summary>
public class HttpsWebRequestCert : CertificateCheck
{
    public Func<byte[], bool>? certificateCb;

    public HttpsWebRequestCert()
    {
    }

    public HttpsWebRequestCert(Func<byte[], bool>? certificateCb) => this.certificateCb = certificateCb;

    public override bool DecidesAlone => certificateCb is not null;

    protected override bool Validate(byte[] certificateData) => certificateCb is not null && certificateCb(certificateData);
}
