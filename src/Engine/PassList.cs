namespace Lantern.Engine;

/// <summary>
/// Passes that libraries add to a point of the frame: each runs once a frame, in the order added; a pass that
/// throws is logged and the others still run. Kept in an array replaced on every change, so a pass may add or
/// remove passes while the frame walks the old one.
/// </summary>
internal sealed class PassList(string kind)
{
    private Action[] _passes = [];

    /// <summary>Adds a pass; adding one that is already there does nothing.</summary>
    public void Add(Action pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (Array.IndexOf(_passes, pass) < 0)
        {
            _passes = [.. _passes, pass];
        }
    }

    /// <summary>Removes a pass; true when it was there.</summary>
    public bool Remove(Action pass)
    {
        var index = Array.IndexOf(_passes, pass);
        if (index < 0)
        {
            return false;
        }

        _passes = [.. _passes.AsSpan(0, index), .. _passes.AsSpan(index + 1)];
        return true;
    }

    public void Run()
    {
        var passes = _passes;
        for (var i = 0; i < passes.Length; i++)
        {
            try
            {
                passes[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, kind + " " + passes[i].Method.DeclaringType?.Name + "." + passes[i].Method.Name);
            }
        }
    }

    public void Clear() => _passes = [];
}
