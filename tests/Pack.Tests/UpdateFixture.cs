/*
 * Prepares a finished update for the tests: the constructor writes a few resources and runs
 * UpdateCommand on them, and the properties give the paths of the result. A test that wants a
 * faulty folder edits the files, or changes a Catalogue object and passes it to Rewrite.
 */
using Lantern.Engine;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

/// <summary>A small resource folder and the update built from it, in a folder removed afterwards.</summary>
internal sealed class UpdateFixture : IDisposable
{
    public const string Version = "1.0.2";

    public UpdateFixture(long zipSize = 600)
    {
        Directory.CreateDirectory(Resources);
        Write("Textures/Background.png", Png(3, 2));
        Write("Texts/title.txt", "标题 v2"u8.ToArray());
        Write("Texts/help.txt", new byte[150]);
        Write("App.bytes", [1, 2, 3, 4]);
        Write("big.bin", new byte[5000]);
        // This file and the version file below are inputs that the update must leave out.
        Write(ResourcesCommand.AssetListFile, "[]"u8.ToArray());
        Write("AssetsVersions/Android/AssetsVersion.txt", "1.0.2"u8.ToArray());
        Summary = UpdateCommand.Run(Resources, Version, Output, zipSize, null, new PackProgress(TextWriter.Null, interactive: false));
    }

    /// <summary>
    /// Initialised before the constructor's body runs, although declared after it, so Root is
    /// usable there.
    /// </summary>
    private readonly TempFolder _root = new("pack");

    public string Root => _root.Path;

    public string Resources => Path.Combine(Root, "resources");

    public string Output => Path.Combine(Root, "update");

    public string Android => Path.Combine(Output, "Android");

    public UpdateSummary Summary { get; }

    public string CataloguePath => Path.Combine(Android, "Update-" + Version + ".json");

    public string DigestPath => Path.Combine(Android, "MD5-" + Version + ".txt");

    /// <summary>
    /// Reads the file anew on each access, so a change to the returned object is lost unless that
    /// same object goes to Rewrite.
    /// </summary>
    public UpdateConfig Catalogue => JsonMapper.ToObject<UpdateConfig>(File.ReadAllText(CataloguePath))!;

    public static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(new Rgba32(10, 200, 30, 255));
        return texture.EncodeToPng();
    }

    /// <summary>Replaces the catalogue and, unless told otherwise, writes its matching digest.</summary>
    public void Rewrite(UpdateConfig catalogue, bool fixDigest = true)
    {
        var text = JsonMapper.ToJson(catalogue);
        File.WriteAllText(CataloguePath, text);
        if (fixDigest)
        {
            // Hashes the very text just written, so the digest check passes and only the intended
            // fault remains.
            File.WriteAllText(DigestPath, text.GetMD5_16().ToLowerInvariant());
        }
    }

    public void Dispose() => _root.Dispose();

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
