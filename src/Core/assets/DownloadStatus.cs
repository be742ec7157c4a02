/// <summary>What one download run has to fetch, how far it got and how it ended; the game script polls it.</summary>
public class DownloadStatus
{
    /// <summary>The files and packages to fetch, in fetch order.</summary>
    public List<DownAssetsInfo> DownloadList = [];

    /// <summary>The run has ended, completely or at an error.</summary>
    public bool IsDone;

    /// <summary>The run stopped at an error.</summary>
    public bool IsNetworkError;

    public string? Error;

    public int TotalFiles;

    /// <summary>Entries fetched and moved into place during the run.</summary>
    public int DownloadedFiles;

    /// <summary>Bytes still missing when the status was made; partly fetched files count only their missing part.</summary>
    public long TotalBytes;

    /// <summary>Bytes received for the entries already completed.</summary>
    public long RecordDownloadedBytes;

    /// <summary>Bytes received so far for the entry in progress.</summary>
    public long TempDownloadedBytes;

    public long DownloadedBytes => RecordDownloadedBytes + TempDownloadedBytes;

    /// <summary>Share of the bytes received; not a number when nothing was left to fetch.</summary>
    public double Progress => (RecordDownloadedBytes + TempDownloadedBytes) / (double)TotalBytes;

    /// <summary>Share of the entries completed.</summary>
    public double Precent => DownloadedFiles / (double)TotalFiles;
}
