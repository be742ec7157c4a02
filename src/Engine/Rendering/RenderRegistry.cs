/*
 * Renderers add themselves here when enabled and leave when disabled, and SceneRenderer walks both
 * lists to draw. A change only raises a flag; the next read of the list's property sorts it in
 * place, so many changes between two reads cost one sort. Code that changes a sorting order or a
 * camera's depth has to call the matching mark method, or the old order stays.
 */
namespace Lantern.Engine.Rendering;

/// <summary>
/// The enabled cameras and renderers, kept sorted between changes so that a frame only walks the lists.
/// </summary>
internal static class RenderRegistry
{
    private static readonly List<Renderer> RendererList = [];
    private static readonly List<Camera> CameraList = [];
    /// <summary>
    /// Shared by both lists and raised on each Add, so a renderer enabled again is drawn after its
    /// equals. Clear lets it run on, since only relative order counts.
    /// </summary>
    private static long _sequence;
    private static bool _renderersUnsorted;
    private static bool _camerasUnsorted;

    public static IReadOnlyList<Renderer> Renderers
    {
        get
        {
            if (_renderersUnsorted)
            {
                InsertionSort(RendererList, static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
                _renderersUnsorted = false;
            }

            return RendererList;
        }
    }

    /// <summary>Enabled cameras by depth, lowest first.</summary>
    public static IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (_camerasUnsorted)
            {
                InsertionSort(CameraList, static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
                _camerasUnsorted = false;
            }

            return CameraList;
        }
    }

    public static void Add(Renderer renderer)
    {
        renderer.Sequence = ++_sequence;
        RendererList.Add(renderer);
        _renderersUnsorted = true;
    }

    /// <summary>
    /// Taking an item out leaves the others in order, so no flag is raised.
    /// </summary>
    public static void Remove(Renderer renderer) => RendererList.Remove(renderer);

    public static void Add(Camera camera)
    {
        camera.Sequence = ++_sequence;
        CameraList.Add(camera);
        _camerasUnsorted = true;
    }

    public static void Remove(Camera camera) => CameraList.Remove(camera);

    public static void MarkUnsorted() => _renderersUnsorted = true;

    public static void MarkCamerasUnsorted() => _camerasUnsorted = true;

    static RenderRegistry() => ProcessState.RegisterReset(typeof(RenderRegistry), Clear);

    public static void Clear()
    {
        RendererList.Clear();
        CameraList.Clear();
        _renderersUnsorted = false;
        _camerasUnsorted = false;
    }

    /// <summary>A stable sort without allocation; the lists are nearly sorted after the first frame.</summary>
    private static void InsertionSort<T>(List<T> list, Func<T, T, int> compare)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            // Strictly greater, so equal items never pass each other. With keys 1, 3, 2 the 3
            // shifts to index 2 and the 2 lands at index 1.
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
