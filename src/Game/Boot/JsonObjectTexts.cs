using System.Collections;

namespace BayRush.Game.Boot;

/// <summary>
/// The objects <see cref="JsonHelper.GetJsonObjects"/> found, in text order. A text is cut from the
/// source only when it is read, and not kept: objects nested under one key hold each other, so cutting
/// them all up front would cost memory with the square of the text's length.
/// </summary>
public sealed class JsonObjectTexts : IReadOnlyList<string>
{
    private readonly string source;
    private readonly List<int> opens;
    private readonly int[] ends;

    internal JsonObjectTexts(string source, List<int> opens, int[] ends)
    {
        this.source = source;
        this.opens = opens;
        this.ends = ends;
    }

    public int Count => opens.Count;

    public int Length => opens.Count;

    /// <summary>The text of the object found <paramref name="index"/>-th, from its opening brace to the one that closes it.</summary>
    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)opens.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"{opens.Count} objects were found.");
            return source.Substring(opens[index], ends[index] - opens[index] + 1);
        }
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < opens.Count; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
