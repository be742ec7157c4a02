/*
 * Both recorders turn each callback into one line of text in Events, so a test can compare the
 * full order of calls as a list of strings. The pre callbacks record before they answer, so a
 * rejected entry still leaves its "pre" line.
 */
namespace Core.Tests.Util;

/// <summary>Records every pack callback; entries whose names are listed are rejected.</summary>
internal sealed class ZipRecorder(params string[] reject) : ZipUtility.ZipCallback
{
    public List<string> Events { get; } = [];

    public override bool OnPreZip(ArchiveEntry entry)
    {
        Events.Add("pre " + entry.Name);
        return !reject.Contains(entry.Name);
    }

    public override void OnPostZip(ArchiveEntry entry) => Events.Add("post " + entry.Name);

    public override void OnFinished(bool result) => Events.Add("finished " + result);
}

/// <summary>Records every unpack callback; entries whose names are listed are rejected.</summary>
internal sealed class UnzipRecorder(params string[] reject) : ZipUtility.UnzipCallback
{
    public List<string> Events { get; } = [];

    /// <summary>
    /// Holds the frame number of each post callback, in step with the "post" lines, so the distinct
    /// values tell over how many frames an unpack was spread.
    /// </summary>
    public List<int> PostFrames { get; } = [];

    public IEnumerable<string> Finished => Events.Where(e => e.StartsWith("finished", StringComparison.Ordinal));

    public override bool OnPreUnzip(ArchiveEntry entry)
    {
        Events.Add("pre " + entry.Name);
        return !reject.Contains(entry.Name);
    }

    public override void OnPostUnzip(ArchiveEntry entry)
    {
        Events.Add("post " + entry.Name);
        PostFrames.Add(Lantern.Engine.Time.FrameCount);
    }

    public override void OnFinished(bool result) => Events.Add("finished " + result);
}
