using Kraken.Platform.UI;

/// <summary>
/// The touches the UI event system knows of: its pressed pointers, in the order it began tracking them.
/// On the desktop the mouse stands in for a finger, so a held mouse button counts as a touch; a mouse
/// that only hovers does not.
/// </summary>
internal static class Touches
{
    public static bool TryGetFirst(EventSystem eventSystem, out PointerEventData touch)
    {
        var pointers = eventSystem.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].IsPressed)
            {
                touch = pointers[i];
                return true;
            }
        }
        touch = null!;
        return false;
    }

    public static bool TryGet(EventSystem eventSystem, int pointerId, out PointerEventData touch)
    {
        var p = eventSystem.GetPointer(pointerId);
        if (p is { IsPressed: true })
        {
            touch = p;
            return true;
        }
        touch = null!;
        return false;
    }
}
