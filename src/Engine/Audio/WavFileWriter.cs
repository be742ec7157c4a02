using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>
/// Appends the mix to a 16-bit stereo WAV file. The frames go to a file beside the target, whose header's
/// lengths are written as 0 at first; when the writer is disposed the header is completed and the file moved
/// into place, so the target is always a whole, readable file (a process killed before that leaves only the
/// unfinished one beside it, which the next recording to that path starts over).
/// </summary>
internal sealed class WavFileWriter : IDisposable
{
    private const int HeaderLength = 44;

    private readonly FileStream _stream;
    private readonly string _temporary;
    private readonly byte[] _buffer = new byte[AudioMixer.BlockFrames * 4];
    private long _dataBytes;
    private bool _failed;

    public WavFileWriter(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var directory = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        _temporary = Path + WholeFile.TemporarySuffix;
        _stream = new FileStream(_temporary, FileMode.Create, FileAccess.Write, FileShare.Read);
        Span<byte> header = stackalloc byte[HeaderLength];
        WriteHeader(header, 0);
        _stream.Write(header);
    }

    public string Path { get; }

    /// <summary>Appends interleaved stereo frames in -1..1.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_failed)
        {
            return;
        }

        var count = Math.Min(stereo.Length, _buffer.Length / 2);
        for (var i = 0; i < count; i++)
        {
            var value = (int)MathF.Round(Math.Clamp(stereo[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), (short)value);
        }

        try
        {
            _stream.Write(_buffer, 0, count * 2);
            _dataBytes += count * 2;
        }
        catch (IOException e)
        {
            // A full disk ends the recording, not the game.
            _failed = true;
            Log.Warning("The audio output file " + Path + " could not be written and stops here: " + e.Message);
        }
    }

    public void Dispose()
    {
        try
        {
            // After a failed write the header still counts only the frames that reached the file.
            Span<byte> header = stackalloc byte[HeaderLength];
            WriteHeader(header, _dataBytes);
            _stream.Position = 0;
            _stream.Write(header);
            _stream.Flush();
            _stream.Dispose();
            File.Move(_temporary, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The audio output file " + Path + " could not be completed: " + e.Message);
        }
        finally
        {
            _stream.Dispose();
        }
    }

    private static void WriteHeader(Span<byte> header, long dataBytes)
    {
        var data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], data + 36);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], AudioOutput.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], AudioOutput.SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], data);
    }
}
