namespace Engine;

/// <summary>Lists whose items know their own index, so one leaves in constant time.</summary>
internal static class SlotList
{
    /// <summary>Takes the item at <paramref name="slot"/> out by moving the last item into its place.</summary>
    public static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        var last = list[^1];
        list[slot] = last;
        setSlot(last, slot);
        list.RemoveAt(list.Count - 1);
    }
}
