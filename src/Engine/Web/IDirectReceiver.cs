namespace Lantern.Engine;

/// <summary>A receiver that lets the transfer read straight into its own storage, saving a copy per piece.</summary>
internal interface IDirectReceiver
{
    /// <summary>Free space at the end of the storage, at least <paramref name="sizeHint"/> bytes long.</summary>
    Memory<byte> GetSpace(int sizeHint);

    /// <summary>The first <paramref name="count"/> bytes of the last space given are now body.</summary>
    void Commit(int count);
}
