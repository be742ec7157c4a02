/// <summary>The mode of the update downloader.</summary>
public enum LoadAssetType
{
    Editor = 0,
    Debug = 1,
    Release = 2,
}
