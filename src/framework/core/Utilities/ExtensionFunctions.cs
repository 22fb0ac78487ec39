/// <summary>Small collection, colour and tween helpers used across the framework.</summary>
public static partial class ExtensionFunctions
{
    /// <summary>Moves the last element into <paramref name="index"/> and drops the last place (order not kept).</summary>
    public static void RemoveAtFast<T>(this List<T> list, int index)
    {
        var last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }
}
