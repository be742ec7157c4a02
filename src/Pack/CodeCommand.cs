/*
 * Turns a built assembly into the two files the shell takes, an encrypted package and a signature
 * over it. Run first checks the assembly's entry point and the pass phrase, then resolves the key,
 * encrypts, and only after that creates the output folder and writes. The assembly is examined
 * through its metadata alone, so none of its code runs here. Refused input is thrown as
 * PackException, which Failure.Report prints as one line.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.Pack;

/// <summary>Encrypts a built hot-fix assembly into the code package "App" and signs it.</summary>
internal static partial class CodeCommand
{
    public const string PackageFile = "app.bytes";
    /// <summary>
    /// Holds Base64 text made from the exact bytes of the package file, so the two files must be
    /// replaced together.
    /// </summary>
    public const string SignatureFile = "appsignature.txt";

    public static void Run(string assemblyPath, string outputDirectory, string? settingsPath, string? signingKeyPath, TextWriter output)
    {
        if (!File.Exists(assemblyPath))
        {
            throw new PackException("The assembly " + assemblyPath + " does not exist: build the game first.");
        }

        var image = File.ReadAllBytes(assemblyPath);
        // Checked while nothing is written yet, because an assembly without the entry point would
        // pack well and fail only when the shell starts it.
        RequireEntryPoint(assemblyPath, image);
        var settings = settingsPath is null ? BuildSettings.Current : ReadSettings(settingsPath);
        var source = settingsPath ?? "the shell's build settings";
        if (string.IsNullOrWhiteSpace(settings.PackagePassPhrase))
        {
            throw new PackException("The build settings in " + source + " have no packagePassPhrase: the package cannot be encrypted.");
        }

        // Only lower-case hex passes: a GUID typed with "A" instead of "a" is refused, not
        // converted.
        if (!GuidForm().IsMatch(settings.PackagePassPhrase))
        {
            throw new PackException("The packagePassPhrase in " + source + " must be 36 characters in GUID form (lowercase hex groups of 8-4-4-4-12).");
        }

        // Both public keys come from the same settings as the pass phrase, so the key is chosen
        // for the shell those settings describe.
        using var key = SigningKeys.Resolve(signingKeyPath, settings.ConfiguredCodeSigningPublicKey, settings.CodeSigningPublicKey);
        var package = CodePackage.Encrypt(image, settings.PackagePassPhrase);
        Directory.CreateDirectory(outputDirectory);
        WholeFile.Write(Path.Combine(outputDirectory, PackageFile), package);
        // The signature covers the encrypted bytes, not the assembly, so it can be checked before
        // decryption.
        WholeFile.Write(Path.Combine(outputDirectory, SignatureFile), DeterministicSigner.Sign(package, key));
        output.WriteLine("Packed " + Path.GetFileName(assemblyPath) + " (" + image.Length + " bytes) into " + Path.Combine(outputDirectory, PackageFile) + ", signed.");
    }

    /// <summary>
    /// Rethrows a malformed file as PackException, so the user sees its message without an
    /// exception type in front.
    /// </summary>
    private static BuildSettings ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            throw new PackException("The build settings file " + path + " does not exist.");
        }

        try
        {
            return BuildSettings.FromFile(path);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(e.Message);
        }
    }

    /// <summary>The shell starts the game by calling the static, argument-less AppHotfix.Main.</summary>
    private static void RequireEntryPoint(string path, byte[] image)
    {
        MetadataReader reader;
        try
        {
            // Headers are read lazily, so a file that is no PE image throws at HasMetadata, inside
            // this try; a native DLL parses but has no metadata.
            var pe = new PEReader(new MemoryStream(image));
            if (!pe.HasMetadata)
            {
                throw new PackException(path + " is not a .NET assembly.");
            }

            reader = pe.GetMetadataReader();
        }
        catch (BadImageFormatException)
        {
            throw new PackException(path + " is not a .NET assembly.");
        }

        foreach (var handle in reader.TypeDefinitions)
        {
            var type = reader.GetTypeDefinition(handle);
            if (!reader.StringComparer.Equals(type.Name, "AppHotfix") || !reader.GetString(type.Namespace).Equals(string.Empty, StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var methodHandle in type.GetMethods())
            {
                var method = reader.GetMethodDefinition(methodHandle);
                // An overload such as Main(string[]) does not end the search; the loop goes on to
                // the next method.
                if (reader.StringComparer.Equals(method.Name, "Main")
                    && (method.Attributes & System.Reflection.MethodAttributes.Static) != 0
                    && ParameterCount(reader, method) == 0)
                {
                    return;
                }
            }
        }

        throw new PackException(path + " has no static method AppHotfix.Main() without arguments in the global namespace: the shell calls it to start the game.");
    }

    /// <summary>
    /// Reads the start of the signature blob: a header byte, the type parameter count if generic,
    /// then the parameter count. For M&lt;T, U&gt;(int) the bytes begin 10 02 01 in hex: the 2 is
    /// read and dropped, and 1 is returned. Without that extra read the result would be 2.
    /// </summary>
    private static int ParameterCount(MetadataReader reader, MethodDefinition method)
    {
        var blob = reader.GetBlobReader(method.Signature);
        if (blob.ReadSignatureHeader().IsGeneric)
        {
            blob.ReadCompressedInteger();
        }

        return blob.ReadCompressedInteger();
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidForm();
}
