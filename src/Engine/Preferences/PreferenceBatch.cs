namespace Lantern.Engine;

/// <summary>
/// Writes to <see cref="Preferences"/> that reach the file together or not at all: open one with
/// <see cref="Preferences.BeginBatch"/>, write, then <see cref="Commit"/>. Disposing a batch that was not
/// committed drops its writes. A batch opened inside another joins it: only the outermost commit writes,
/// and an inner batch left uncommitted makes the whole batch fail.
/// </summary>
public sealed class PreferenceBatch : IDisposable
{
    private bool _ended;

    internal PreferenceBatch()
    {
    }

    /// <summary>Ends the batch; the outermost batch's commit makes every write of it durable at once.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        _ended = true;
        Preferences.EndBatch(commit: true);
    }

    /// <summary>Drops the batch's writes unless it was committed.</summary>
    public void Dispose()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        Preferences.EndBatch(commit: false);
    }
}
