using System.Text;

namespace Lantern.Pack;

/// <summary>
/// Writes an output file beside its place and moves it over, so that a tool stopped mid-write leaves
/// the earlier file or the new one, never a part of it.
/// </summary>
internal static class WholeFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void Write(string path, string text) => Write(path, Utf8.GetBytes(text));

    public static void Write(string path, byte[] bytes)
    {
        var temporary = path + ".new";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
