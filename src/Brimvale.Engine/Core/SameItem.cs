using System.Runtime.InteropServices;

namespace Brimvale.Engine;

/// <summary>
/// List lookups by reference. <see cref="List{T}.Remove"/> and <see cref="List{T}.IndexOf(T)"/> go through the
/// type's default comparer, which the runtime makes the first time a type is looked up, often in a frame of play;
/// for objects that keep their default equality these find the same item and make nothing.
/// </summary>
public static class SameItem
{
    public static int IndexOfSame<T>(this List<T> list, T item) where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < items.Length; i++)
            if (ReferenceEquals(items[i], item)) return i;
        return -1;
    }

    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        int at = list.IndexOfSame(item);
        if (at < 0) return false;
        list.RemoveAt(at);
        return true;
    }
}
