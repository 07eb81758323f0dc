namespace Spireward.Engine.Physics;

/// <summary>Removal in constant time from lists whose order does not matter: the last item takes the removed one's place.</summary>
internal static class SwapList
{
    /// <summary>Removes the item at <paramref name="index"/>; answers the item that moved into its place, or null when the last itself went.</summary>
    public static T? RemoveAt<T>(List<T> list, int index)
        where T : class
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        return index < last ? moved : null;
    }
}
