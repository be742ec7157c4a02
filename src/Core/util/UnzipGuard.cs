/// <summary>
/// Checks each file entry of an unpack after it was written beside its target and before it is moved into
/// place; a refusal ends the unpack like a file that cannot be written.
/// </summary>
internal abstract class UnzipGuard
{
    /// <summary>Whether the entry's bytes should be hashed as they are written, for <see cref="Refusal"/>.</summary>
    public abstract bool WantsHash(string entryName);

    /// <summary>Why the written entry must not be moved into place, or null to move it.</summary>
    /// <param name="entryName">The entry's name in the archive.</param>
    /// <param name="writtenPath">Where its bytes lie now.</param>
    /// <param name="length">How many bytes it has.</param>
    /// <param name="sha256">Its content hash when <see cref="WantsHash"/> asked for one, else null.</param>
    public abstract string? Refusal(string entryName, string writtenPath, long length, string? sha256);

    /// <summary>The failure that ended the unpack, for the caller's error text; null while none did.</summary>
    public Exception? Failure { get; set; }
}
