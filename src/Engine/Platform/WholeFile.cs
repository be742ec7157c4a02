using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Writes a file beside its place and moves it over, so that a process stopped mid-write, or a disk that
/// fills up, leaves the earlier file or the new one whole, never a part of it. What was written beside it
/// is removed when the write fails.
/// </summary>
public static class WholeFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The suffix of the file written beside the target before it is moved into place.</summary>
    public const string TemporarySuffix = ".new";

    public static void Write(string path, string text) => Write(path, Utf8.GetBytes(text));

    /// <exception cref="IOException">The file could not be written or moved into place; the target is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The target or its folder cannot be written.</exception>
    public static void Write(string path, byte[] bytes)
    {
        var temporary = path + TemporarySuffix;
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    // The write's own error is what the caller needs; a temporary file that cannot be removed either
    // (its folder is gone, or it was never made) must not hide it.
    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The unfinished file " + temporary + " could not be removed: " + e.Message);
        }
    }
}
