using System.Security.Cryptography;
using Core.Tests.assets;
using Lantern.Testing;

namespace Core.Tests.app;

/// <summary>
/// Builds a signed code package of a small game into a test's resource folder, with build settings of
/// the test's own (pass phrase and signing key).
/// </summary>
internal sealed class GamePackage : IDisposable
{
    public const string PassPhrase = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>A game whose entry logs a line and counts its starts.</summary>
    public const string CountingGame = """
        public static class AppHotfix
        {
            public static int Starts;

            public static void Main()
            {
                Starts++;
                Lantern.Engine.Log.Info("game main ran " + Starts);
            }
        }
        """;

    private readonly EngineTestHost _host;

    public GamePackage(EngineTestHost host)
    {
        _host = host;
        BuildSettings.Current = new BuildSettings
        {
            PackagePassPhrase = PassPhrase,
            CodeSigningPublicKey = Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()),
        };
    }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Compiles <paramref name="source"/> as "Hotfix", encrypts and signs it, and lists it in the asset list.</summary>
    public byte[] Write(string source = CountingGame, string passPhrase = PassPhrase, bool sign = true, Action<byte[]>? tamper = null, byte[]? otherShell = null)
    {
        // A game built against another shell version references that shell's "Core" instead of ours.
        var assembly = otherShell is null
            ? ScriptCompiler.Compile("Hotfix", source, typeof(Lantern.Engine.Log).Assembly, typeof(App).Assembly)
            : ScriptCompiler.Compile("Hotfix", source, [otherShell], typeof(Lantern.Engine.Log).Assembly);
        var package = CodePackage.Encrypt(assembly, passPhrase);
        var signature = CodePackage.Sign(package, Key);
        tamper?.Invoke(package);
        ResourceFolder.Write(_host, "app.bytes", package);
        var list = new List<string> { "assets/resources/app.bytes" };
        if (sign)
        {
            ResourceFolder.Write(_host, "appsignature.txt", signature);
            list.Add("assets/resources/appsignature.txt");
        }

        ResourceFolder.WriteAssetList(_host, [.. list]);
        return package;
    }

    public void Dispose() => Key.Dispose();
}
