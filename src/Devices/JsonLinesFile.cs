using System.Text;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// A file of one JSON object a line that the desktop stand-ins append to. A process killed mid-line leaves a
/// torn last line; the first line this process appends starts on a line of its own, so every later line reads
/// whole. A file that cannot be written is reported once, and the lines are then only logged.
/// </summary>
internal sealed class JsonLinesFile(string path, string owner, string lines)
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Lock _gate = new();
    private bool _endChecked;
    private bool _reportedWriteFailure;

    public string Path { get; } = path;

    public void Append(string line)
    {
        lock (_gate)
        {
            try
            {
                var text = line + "\n";
                if (!_endChecked)
                {
                    if (EndsTorn())
                    {
                        text = "\n" + text;
                    }

                    _endChecked = true;
                }

                File.AppendAllText(Path, text, Utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_reportedWriteFailure)
                {
                    _reportedWriteFailure = true;
                    Log.Error(owner + " cannot write " + Path + " (" + e.Message + "); " + lines + " are only logged from now on.");
                }
            }
        }
    }

    private bool EndsTorn()
    {
        if (!File.Exists(Path))
        {
            return false;
        }

        using var file = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0)
        {
            return false;
        }

        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
    }
}
