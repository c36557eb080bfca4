namespace BayRush.Platform.Ui;

/// <summary>
/// Breaks a paragraph into lines at spaces to fit a width. A last line of one lone word takes the word
/// before it along when that still fits, so a wrapped text never ends on an orphan.
/// </summary>
public static class TextWrap
{
    /// <summary>Appends the lines of <paramref name="paragraph"/> to <paramref name="lines"/>; <paramref name="measure"/> gives a text's width.</summary>
    public static void Wrap(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        var words = paragraph.Split(' ');
        int first = lines.Count;
        string line = "";
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        lines.Add(line);

        int last = lines.Count - 1;
        if (last - first < 1 || lines[last].Contains(' ', StringComparison.Ordinal))
            return;
        string previous = lines[last - 1];
        int cut = previous.LastIndexOf(' ');
        if (cut <= 0)
            return;
        string moved = previous[(cut + 1)..] + " " + lines[last];
        if (measure(moved) > width)
            return;
        lines[last - 1] = previous[..cut];
        lines[last] = moved;
    }
}
