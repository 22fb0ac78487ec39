using System.Runtime.CompilerServices;

namespace QuorTemplateNamespace;

/// <summary>
/// The three fields of <see cref="List{T}"/> that the runtime's binary serializer stores: the backing
/// array (as long as the capacity, shared by all empty lists), the count and the change counter. Their
/// names are part of the list's serialization contract, which is why they are stable; they are reached
/// here the way that serializer reaches them, so a record keeps the exact capacity, stale slots and
/// change count a file carries, and a file written from a list matches the runtime's byte for byte.
/// Should a runtime ever lack the fields, the public surface stands in: the capacity, the items, and
/// the count as the change counter (which is what a list built by one add per item has).
/// </summary>
internal static class ListFields<T>
{
    private static readonly T[] s_empty = [];
    private static readonly bool s_fieldsAvailable = Probe();

    /// <summary>The backing array, count and change counter of <paramref name="list"/>, as stored.</summary>
    public static (T[] Items, int Size, int Version) Read(List<T> list)
    {
        if (s_fieldsAvailable)
            return (ItemsField(list), SizeField(list), VersionField(list));
        var items = list.Capacity == 0 ? s_empty : new T[list.Capacity];
        list.CopyTo(items);
        return (items, list.Count, list.Count);
    }

    /// <summary>A list with <paramref name="items"/> as its backing array, <paramref name="size"/> items in use and the given change counter.</summary>
    public static List<T> Create(T[] items, int size, int version)
    {
        if ((uint)size > (uint)items.Length)
            throw new ArgumentOutOfRangeException(nameof(size), $"size {size} is outside the array of {items.Length}");
        if (s_fieldsAvailable)
        {
            // An empty list holds the shared empty array, as a fresh one does.
            var list = new List<T>(0);
            if (items.Length > 0)
                ItemsField(list) = items;
            SizeField(list) = size;
            VersionField(list) = version;
            return list;
        }
        var made = new List<T>(items.Length);
        for (var i = 0; i < size; i++)
            made.Add(items[i]);
        return made;
    }

    /// <summary>Whether the list's own fields are reached (false only on a runtime that renamed them).</summary>
    public static bool FieldsAvailable => s_fieldsAvailable;

    private static bool Probe()
    {
        try
        {
            var probe = new List<T>(1);
            return ItemsField(probe).Length == 1 && SizeField(probe) == 0 && VersionField(probe) == 0;
        }
        catch (MissingMemberException)
        {
            return false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
    private static extern ref T[] ItemsField(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_size")]
    private static extern ref int SizeField(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int VersionField(List<T> list);
}
