using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Keeps the whole response body in memory. While the request runs, <see cref="BytesReceived"/> and
/// <see cref="CopyReceived"/> show what has arrived so far, so a caller can write it out piece by piece.
/// </summary>
public sealed class BufferedResponseReceiver : ResponseReceiver, IDirectReceiver
{
    private const int InitialCapacity = 16 * 1024;
    private readonly Lock _gate = new();
    private byte[] _buffer = [];
    private int _length;
    private Encoding _encoding = Encoding.UTF8;
    private byte[]? _data;
    private string? _text;

    public override long BytesReceived
    {
        get
        {
            lock (_gate)
            {
                return _length;
            }
        }
    }

    /// <summary>A copy of the bytes received so far.</summary>
    public override byte[] Data
    {
        get
        {
            lock (_gate)
            {
                return _data ?? _buffer.AsSpan(0, _length).ToArray();
            }
        }
    }

    /// <summary>The bytes received so far, decoded with the response's character set (UTF-8 when it names none).</summary>
    public override string Text
    {
        get
        {
            lock (_gate)
            {
                return _data is null ? _encoding.GetString(_buffer, 0, _length) : _text ??= _encoding.GetString(_data);
            }
        }
    }

    /// <summary>Copies received bytes from <paramref name="offset"/> on into <paramref name="destination"/>; returns how many.</summary>
    public int CopyReceived(long offset, Span<byte> destination)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        lock (_gate)
        {
            if (offset >= _length)
            {
                return 0;
            }

            var count = (int)Math.Min(destination.Length, _length - offset);
            _buffer.AsSpan((int)offset, count).CopyTo(destination);
            return count;
        }
    }

    /// <summary>The bytes received from <paramref name="offset"/> on, as a new array (empty when none).</summary>
    public byte[] GetReceived(long offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        lock (_gate)
        {
            return offset >= _length ? [] : _buffer.AsSpan((int)offset, _length - (int)offset).ToArray();
        }
    }

    Memory<byte> IDirectReceiver.GetSpace(int sizeHint)
    {
        lock (_gate)
        {
            // A buffer sized from the announced length is only grown when it is full.
            if (_length == _buffer.Length)
            {
                EnsureFree(sizeHint);
            }

            return _buffer.AsMemory(_length);
        }
    }

    void IDirectReceiver.Commit(int count)
    {
        lock (_gate)
        {
            _length += count;
        }
    }

    protected internal override void OnRequestStarted()
    {
        lock (_gate)
        {
            _buffer = [];
            _length = 0;
            _data = null;
            _text = null;
            _encoding = Encoding.UTF8;
        }
    }

    protected internal override void OnResponseStarted(long contentLength, string? contentType)
    {
        lock (_gate)
        {
            _encoding = EncodingOf(contentType);
            if (contentLength > 0 && contentLength <= Array.MaxLength && _buffer.Length < contentLength)
            {
                Grow((int)contentLength);
            }
        }
    }

    protected internal override bool OnData(ReadOnlySpan<byte> data)
    {
        lock (_gate)
        {
            EnsureFree(data.Length);
            data.CopyTo(_buffer.AsSpan(_length));
            _length += data.Length;
        }

        return true;
    }

    // The finished body is kept trimmed once, so that reading it repeatedly costs nothing.
    protected internal override void OnCompleted()
    {
        lock (_gate)
        {
            _data = _length == _buffer.Length ? _buffer : _buffer.AsSpan(0, _length).ToArray();
            _buffer = _data;
            _text = null;
        }
    }

    private static Encoding EncodingOf(string? contentType)
    {
        const string Marker = "charset=";
        var at = contentType?.IndexOf(Marker, StringComparison.OrdinalIgnoreCase) ?? -1;
        if (at < 0)
        {
            return Encoding.UTF8;
        }

        var name = contentType![(at + Marker.Length)..].Split(';')[0].Trim().Trim('"');
        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private void EnsureFree(int count)
    {
        if (_buffer.Length - _length >= count)
        {
            return;
        }

        var needed = (long)_length + count;
        if (needed > Array.MaxLength)
        {
            throw new InvalidOperationException("The response body is larger than an in-memory buffer can hold; use a receiver that streams it.");
        }

        Grow((int)Math.Min(Array.MaxLength, Math.Max(needed, Math.Max(InitialCapacity, (long)_buffer.Length * 2))));
    }

    private void Grow(int capacity)
    {
        var grown = GC.AllocateUninitializedArray<byte>(capacity);
        _buffer.AsSpan(0, _length).CopyTo(grown);
        _buffer = grown;
    }
}
