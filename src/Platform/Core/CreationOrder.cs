namespace BayRush.Platform.Core;

/// <summary>Keeps lists of components in creation order, which is the order every engine pass walks.</summary>
internal static class CreationOrder
{
    /// <summary>Inserts after every item created earlier; items mostly arrive in order, so this is a short scan from the end.</summary>
    public static void Insert<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].creationIndex > item.creationIndex)
            i--;
        list.Insert(i, item);
    }
}
