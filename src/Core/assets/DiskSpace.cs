/// <summary>Free space on the data directory's disk, and the player's words for a disk that is too full.</summary>
internal static class DiskSpace
{
    private const int Enospc = 28;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>The bytes free for this process on the disk that holds <paramref name="path"/>; long.MaxValue when the platform cannot tell.</summary>
    public static long Available(string path)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(path)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return long.MaxValue;
        }
    }

    public static bool IsFull(Exception e) => e is IOException { HResult: Enospc or WindowsDiskFull or WindowsHandleDiskFull };

    /// <summary>Ends what a shortage found before anything was written.</summary>
    public static string Shortage(long needed, long available) =>
        "存储空间不足：更新需要 " + Http.GetFormatSize(needed) + "，设备只剩 " + Http.GetFormatSize(Math.Max(available, 0))
        + "。请清理存储空间后重试。";

    /// <summary>Ends what ran out of space part way; the detail names the file for the developer.</summary>
    public static string Full(string detail) => "存储空间已满，更新未完成。请清理存储空间后重试。\n(" + detail + ")";

    /// <summary>The player's text for a failed write: the disk-full text when it is one, else the failure itself.</summary>
    public static string Describe(Exception e, string what) =>
        IsFull(e) ? Full(what + ": " + e.Message) : what + ": " + e.Message;
}
