namespace Lantern.Engine.Rendering;

/// <summary>Textures that hold GPU memory, so that closing the window frees all of it first.</summary>
internal static class GpuTextures
{
    private static readonly HashSet<Texture2D> Uploaded = [];

    // Closing the window has released them; a reset only forgets them.
    static GpuTextures() => ProcessState.RegisterReset(typeof(GpuTextures), Uploaded.Clear);

    public static int Count => Uploaded.Count;

    public static void Track(Texture2D texture) => Uploaded.Add(texture);

    public static void Untrack(Texture2D texture) => Uploaded.Remove(texture);

    public static void ReleaseAll()
    {
        foreach (var texture in Uploaded.ToArray())
        {
            texture.ReleaseGpu();
        }

        Uploaded.Clear();
    }
}
