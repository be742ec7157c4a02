// This file is compiled twice: into lantern-pack, and by the shell's build as an inline task that makes the
// development key pair before the shell embeds its public key. The build compiles it against .NET Standard
// 2.0, so it uses no newer API; in lantern-pack LANTERN_PACK is defined and the task class is left out.
#if !LANTERN_PACK
using System;
using System.IO;
using System.Threading;
#endif
using System.Security.Cryptography;
using System.Text;

namespace Lantern.Pack;

/// <summary>
/// The development key pair (ECDSA P-256) that development builds of the shell trust and lantern-pack signs
/// with: a PKCS#8 PEM private key and the Base64 SubjectPublicKeyInfo of its public key, kept outside the
/// repository. This is the one place that makes it.
/// </summary>
public static class DevelopmentSigningKey
{
    public const string PrivateKeyFile = "dev-signing-key.pem";
    public const string PublicKeyFile = "dev-signing-key.pub";
    private const string LockFile = "dev-signing-key.lock";

    // DER of a P-256 SubjectPublicKeyInfo up to the uncompressed point 04||X||Y.
    private static readonly byte[] PublicKeyPrefix = Hex("3059301306072a8648ce3d020106082a8648ce3d030107034200");

    // DER of a PKCS#8 PrivateKeyInfo holding an ECPrivateKey (version 1, no optional fields) up to its 32-byte D.
    private static readonly byte[] PrivateKeyPrefix = Hex("3041020100301306072a8648ce3d020106082a8648ce3d030107042730250201010420");

    /// <summary>
    /// Makes the pair in <paramref name="directory"/> unless it is there; returns the private key's path.
    /// Builds running side by side agree on one pair: the pair is made under a lock, and each file is
    /// written beside its place and renamed into it whole.
    /// </summary>
    public static string Ensure(string directory)
    {
        Directory.CreateDirectory(directory);
        var privatePath = Path.Combine(directory, PrivateKeyFile);
        var publicPath = Path.Combine(directory, PublicKeyFile);
        using (AcquireLock(Path.Combine(directory, LockFile)))
        {
            if (File.Exists(privatePath) && File.Exists(publicPath))
            {
                return privatePath;
            }

            using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            {
                var parameters = key.ExportParameters(true);
                WriteWhole(privatePath, Pem("PRIVATE KEY", Concat(PrivateKeyPrefix, parameters.D!)));
                var point = Concat(new byte[] { 4 }, Concat(parameters.Q.X!, parameters.Q.Y!));
                WriteWhole(publicPath, Convert.ToBase64String(Concat(PublicKeyPrefix, point)) + "\n");
            }
        }

        return privatePath;
    }

    /// <summary>The private key's file is first written and narrowed to its owner under a temporary name, so no other user can ever read it.</summary>
    private static void WriteWhole(string path, string text)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".new";
        using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
        {
            RestrictToOwner(temporary);
            var bytes = Encoding.ASCII.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void RestrictToOwner(string path)
    {
#if LANTERN_PACK
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
#else
        // The build's compiler sees only .NET Standard, but the build runs on .NET, which has the call.
        var mode = typeof(File).Assembly.GetType("System.IO.UnixFileMode");
        var setMode = mode is null ? null : typeof(File).GetMethod("SetUnixFileMode", new[] { typeof(string), mode });
        if (setMode is not null && Environment.OSVersion.Platform != PlatformID.Win32NT)
        {
            setMode.Invoke(null, new object[] { path, Enum.ToObject(mode!, 384) });
        }
#endif
    }

    private static FileStream AcquireLock(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 600)
            {
                // Another build is making the pair; it takes milliseconds. This runs in a build step or a
                // command-line tool, never on a game's main thread.
#pragma warning disable RS0030
                Thread.Sleep(50);
#pragma warning restore RS0030
            }
        }
    }

    private static string Pem(string label, byte[] der)
    {
        var base64 = Convert.ToBase64String(der);
        var text = new StringBuilder("-----BEGIN " + label + "-----\n");
        for (var i = 0; i < base64.Length; i += 64)
        {
            text.Append(base64, i, Math.Min(64, base64.Length - i)).Append('\n');
        }

        return text.Append("-----END " + label + "-----\n").ToString();
    }

    private static byte[] Concat(byte[] first, byte[] second)
    {
        var all = new byte[first.Length + second.Length];
        Buffer.BlockCopy(first, 0, all, 0, first.Length);
        Buffer.BlockCopy(second, 0, all, first.Length, second.Length);
        return all;
    }

    private static byte[] Hex(string text)
    {
        var bytes = new byte[text.Length / 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = Convert.ToByte(text.Substring(2 * i, 2), 16);
        }

        return bytes;
    }
}

#if !LANTERN_PACK
/// <summary>The build step: makes the development key pair in <see cref="Directory"/> when it is not there.</summary>
public sealed class EnsureDevelopmentSigningKey : Microsoft.Build.Utilities.Task
{
    [Microsoft.Build.Framework.Required]
    public string Directory { get; set; } = "";

    public override bool Execute()
    {
        DevelopmentSigningKey.Ensure(Directory);
        return true;
    }
}
#endif
