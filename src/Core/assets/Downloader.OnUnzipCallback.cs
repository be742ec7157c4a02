public partial class Downloader
{
    /// <summary>Counts the file entries an unpack has written and reports the new count after each.</summary>
    public class OnUnzipCallback : ZipUtility.UnzipCallback
    {
        public int unzipNum;

        public Action<int>? onUnzipProgress;

        public OnUnzipCallback(Action<int>? cb) => onUnzipProgress = cb;

        public override void OnPostUnzip(ArchiveEntry entry)
        {
            unzipNum++;
            onUnzipProgress?.Invoke(unzipNum);
        }
    }
}
