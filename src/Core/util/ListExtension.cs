using Lantern.Engine;
/// <summary>List operations for the game script: ends, random picks and walks that tolerate removals.</summary>
public static class ListExtension
{
    public const string ModifiedDuringWalk = "遍历中修改列表长度会导致逻辑异常";

    public static Random random = new(Environment.TickCount);

    /// <summary>The last item, removed with <paramref name="remove"/>; the default value for a null or empty list.</summary>
    public static T? Top<T>(this List<T>? list, bool remove = false) =>
        list is null || list.Count == 0 ? default : Take(list, list.Count - 1, remove);

    /// <summary>The first item, removed with <paramref name="remove"/>; the default value for a null or empty list.</summary>
    public static T? Bottom<T>(this List<T>? list, bool remove = false) =>
        list is null || list.Count == 0 ? default : Take(list, 0, remove);

    /// <summary>An item at a uniformly random index, removed with <paramref name="remove"/>.</summary>
    public static T? Random<T>(this List<T>? list, bool remove = false) =>
        list is null || list.Count == 0 ? default : Take(list, random.Next(list.Count), remove);

    /// <summary>A uniformly random index, its item removed with <paramref name="remove"/>; −1 for a null or empty list.</summary>
    public static int RandomIndex<T>(this List<T>? list, bool remove = false)
    {
        if (list is null || list.Count == 0)
        {
            return -1;
        }

        var index = random.Next(list.Count);
        if (remove)
        {
            list.RemoveAt(index);
        }

        return index;
    }

    /// <summary>The item picked by one step of the seeded sequence from <paramref name="seed"/>; the seed is not kept.</summary>
    public static T? SeededRandom<T>(this List<T>? list, int seed)
    {
        if (list is null || list.Count == 0)
        {
            return default;
        }

        var r = unchecked((seed * 9301) + 49297) % 233280;
        var index = (int)(r / 233280f * list.Count);
        if (index < 0 || index >= list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(seed), seed, "The seed " + seed + " picks index " + index + ", outside the list of " + list.Count + ".");
        }

        return list[index];
    }

    /// <summary>The item at <paramref name="index"/>, removed from the list.</summary>
    public static T? RemoveAtAndReturnAt<T>(this List<T>? list, int index) =>
        list is null || list.Count == 0 ? default : Take(list, index, remove: true);

    /// <summary>Calls <paramref name="func"/> for indexes 0 upwards until it returns true; indexes past a shrunken end are skipped.</summary>
    public static void ForUp<T>(this List<T>? list, Func<int, T, bool> func, bool checkCount = false)
    {
        if (list is null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(func);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            if (Visit(list, i, count, func, checkCount))
            {
                return;
            }
        }
    }

    /// <summary>Calls <paramref name="func"/> for indexes from the end downwards until it returns true.</summary>
    public static void ForDown<T>(this List<T>? list, Func<int, T, bool> func, bool checkCount = false)
    {
        if (list is null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(func);
        var count = list.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            if (Visit(list, i, count, func, checkCount))
            {
                return;
            }
        }
    }

    public static void ToLower(this List<string>? list) => Replace(list, static s => s.ToLowerInvariant());

    public static void ToUpper(this List<string>? list) => Replace(list, static s => s.ToUpperInvariant());

    static ListExtension() => ProcessState.RegisterReset(typeof(ListExtension), Reset);

    internal static void Reset() => random = new Random(Environment.TickCount);

    private static T Take<T>(List<T> list, int index, bool remove)
    {
        var item = list[index];
        if (remove)
        {
            list.RemoveAt(index);
        }

        return item;
    }

    private static bool Visit<T>(List<T> list, int index, int count, Func<int, T, bool> func, bool checkCount)
    {
        if (index >= list.Count)
        {
            return false;
        }

        var stop = func(index, list[index]);
        if (checkCount && list.Count != count)
        {
            throw new InvalidOperationException(ModifiedDuringWalk);
        }

        return stop;
    }

    private static void Replace(List<string>? list, Func<string, string> change)
    {
        if (list is null)
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            list[i] = change(list[i]);
        }
    }
}
