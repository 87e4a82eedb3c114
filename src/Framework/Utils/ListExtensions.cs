namespace Framework.Utils;

/// <summary>List operations for random picks, shuffles and resizing.</summary>
public static class ListExtensions
{
    public static T Last<T>(this IList<T> list) => list[list.Count - 1];

    public static T RemoveLast<T>(this IList<T> list)
    {
        var index = list.Count - 1;
        var last = list[index];
        list.RemoveAt(index);
        return last;
    }

    /// <summary>Removes an element in O(1) by moving the last one into its place; order is not kept.</summary>
    public static void RemoveAndReplaceByLast<T>(this IList<T> list, int indexToRemove)
    {
        if (list.Count == 0) return;
        var last = list.Count - 1;
        if (indexToRemove != last) list[indexToRemove] = list[last];
        list.RemoveAt(last);
    }

    public static void SetSize<T>(this List<T> list, int size, T defaultValue)
    {
        size = Math.Max(size, 0);
        if (list.Count > size)
        {
            list.RemoveRange(size, list.Count - size);
            return;
        }
        if (list.Capacity < size) list.Capacity = size;
        while (list.Count < size) list.Add(defaultValue);
    }

    public static void AddOrSetAt<T>(this List<T> list, int index, T element)
    {
        if (index >= 0 && index < list.Count)
        {
            list[index] = element;
            return;
        }
        if (index > list.Count)
        {
            if (list.Capacity < index + 1) list.Capacity = index + 1;
            while (list.Count < index) list.Add(default!);
        }
        list.Add(element);
    }

    public static int GetRandomElementIndex<T>(this IReadOnlyList<T> list)
    {
        if (list.Count == 0) throw new InvalidOperationException("List is empty");
        return RandomHelper.Int(list.Count);
    }

    /// <summary>A seeded pick (one draw). The draw can equal the count when u = 1; that case takes the last element.</summary>
    public static int GetRandomElementIndex<T>(this IReadOnlyList<T> list, PseudoRandom random)
    {
        if (list.Count == 0) throw new InvalidOperationException("List is empty");
        return ClampIndex(random.Int(list.Count), list.Count);
    }

    public static T GetRandomElement<T>(this IReadOnlyList<T> list) => list[list.GetRandomElementIndex()];

    public static T GetRandomElement<T>(this IReadOnlyList<T> list, PseudoRandom random) => list[list.GetRandomElementIndex(random)];

    public static List<T> Shuffle<T>(this List<T> list)
    {
        RandomHelper.ShuffleList(list);
        return list;
    }

    public static List<T> Shuffle<T>(this List<T> list, PseudoRandom random)
    {
        random.ShuffleArray(list);
        return list;
    }

    /// <summary>Keeps a seeded draw of <c>Int(count)</c> inside the list: u = 1 yields count itself.</summary>
    internal static int ClampIndex(int drawn, int count) => drawn < count ? drawn : count - 1;
}
