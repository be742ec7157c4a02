using System.Buffers;
using System.Security.Cryptography;
using Lantern.Engine;

public partial class Downloader
{
    /// <summary>
    /// The ".temp" file of an item in flight. It always starts at byte 0 of the item, so its length is what a later
    /// run resumes from. Writes go straight to the file, so what was written survives the process being killed.
    /// </summary>
    private sealed class TempFile(string path) : IDisposable
    {
        private const int CopySize = 256 * 1024;
        private FileStream? _stream;

        public string Path => path;

        public long Length => _stream?.Length ?? FileHelper.GetFileSize(path);

        /// <summary>Opens the file at its end, keeping its content, and returns its length; one longer than the item cannot be a part of it and starts over.</summary>
        public long Open(long size)
        {
            var directory = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            _stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            if (_stream.Length > size)
            {
                _stream.SetLength(0);
            }

            _stream.Position = _stream.Length;
            return _stream.Length;
        }

        /// <summary>Feeds the bytes already in the file to <paramref name="hash"/>, for a download resumed after them.</summary>
        public void HashExisting(IncrementalHash hash)
        {
            using var existing = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            var buffer = ArrayPool<byte>.Shared.Rent(CopySize);
            try
            {
                int count;
                while ((count = existing.Read(buffer, 0, CopySize)) > 0)
                {
                    hash.AppendData(buffer, 0, count);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>Appends the bytes the receiver holds from <paramref name="written"/> on, feeding them to <paramref name="hash"/> too; returns the new count written.</summary>
        public long Append(BufferedResponseReceiver receiver, long written, IncrementalHash? hash)
        {
            var stream = _stream ?? throw new InvalidOperationException("The temporary file '" + path + "' is not open.");
            var buffer = ArrayPool<byte>.Shared.Rent(CopySize);
            try
            {
                int count;
                while ((count = receiver.CopyReceived(written, buffer)) > 0)
                {
                    stream.Write(buffer, 0, count);
                    hash?.AppendData(buffer, 0, count);
                    written += count;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            return written;
        }

        public void Truncate(long length)
        {
            if (_stream is { } stream)
            {
                stream.SetLength(length);
                stream.Position = length;
            }
        }

        public void Close()
        {
            _stream?.Dispose();
            _stream = null;
        }

        public void Dispose() => Close();

        public void MoveTo(string fullName) => File.Move(path, fullName, overwrite: true);
    }
}
