using System.Text;
using System.Text.Json;

namespace BayRush.Platform.Files;

/// <summary>
/// Cuts what an error message quotes from a file (a bad value, the text around a syntax error) to one
/// short line, so a huge or multi-line value cannot flood the terminal.
/// </summary>
public static class Excerpt
{
    /// <summary>The most characters an error quotes.</summary>
    public const int MaxChars = 80;

    /// <summary><paramref name="text"/> on one line, at most <paramref name="max"/> characters, "…" where it was cut.</summary>
    public static string Of(string? text, int max = MaxChars)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (text.Length <= max && !NeedsEscape(text))
            return text;
        // Escape until the text ends or runs past the limit, then back off whole pieces to make room for "…".
        var sb = new StringBuilder(max + 8);
        var ends = new List<int>();
        int i = 0;
        while (i < text.Length && sb.Length <= max)
        {
            string piece = Piece(text, i);
            sb.Append(piece);
            ends.Add(sb.Length);
            i += char.IsSurrogatePair(text, i) ? 2 : 1;
        }
        if (i >= text.Length && sb.Length <= max)
            return sb.ToString();
        int keep = ends.Count;
        while (keep > 0 && ends[keep - 1] > max - 1)
            keep--;
        sb.Length = keep == 0 ? 0 : ends[keep - 1];
        return sb.Append('…').ToString();
    }

    /// <summary>Like <see cref="Of"/>, but keeps the end of the text: the useful part of a long path.</summary>
    public static string Tail(string? text, int max = MaxChars)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        if (text.Length <= max && !NeedsEscape(text))
            return text;
        var pieces = new List<string>();
        int total = 0, i = text.Length;
        while (i > 0 && total <= max)
        {
            i -= i >= 2 && char.IsSurrogatePair(text[i - 2], text[i - 1]) ? 2 : 1;
            var piece = Piece(text, i);
            pieces.Add(piece);
            total += piece.Length;
        }
        bool cut = i > 0 || total > max;
        while (cut && total > max - 1)
        {
            total -= pieces[^1].Length;
            pieces.RemoveAt(pieces.Count - 1);
        }
        pieces.Reverse();
        return (cut ? "…" : "") + string.Concat(pieces);
    }

    /// <summary>
    /// Up to <see cref="MaxChars"/> characters of the line around a position in <paramref name="text"/>, given
    /// as a JSON reader gives it: the line from 0 and the byte (of UTF-8) within that line.
    /// </summary>
    public static string Around(string text, long lineIndex, long bytePositionInLine)
    {
        int start = 0;
        for (long line = 0; line < lineIndex; line++)
        {
            int next = text.IndexOf('\n', start);
            if (next < 0)
                break;
            start = next + 1;
        }
        int end = text.IndexOf('\n', start);
        if (end < 0)
            end = text.Length;
        // Walk the line's UTF-8 bytes to the column in characters.
        int column = start;
        long bytes = 0;
        while (column < end && bytes < bytePositionInLine)
        {
            char c = text[column];
            bool pair = char.IsSurrogatePair(text, column);
            bytes += pair ? 4 : c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            column += pair ? 2 : 1;
        }
        const int before = MaxChars / 2;
        int from = Math.Max(start, column - before);
        if (from > start && from < end && char.IsLowSurrogate(text[from]))
            from++;
        var around = text[from..Math.Min(end, from + 2 * MaxChars)].TrimEnd('\r');
        return (from > start ? "…" : "") + Of(around, from > start ? MaxChars - 1 : MaxChars);
    }

    /// <summary>Where a JSON text goes wrong and how, for a message: "line 3: reason, near '…'".</summary>
    public static string OfJsonError(string text, JsonException e)
    {
        long line = e.LineNumber ?? 0;
        // The reader's first sentence says what is wrong; it may open by quoting the bad token, which the
        // text around shows anyway.
        var reason = e.Message;
        int cut = reason.IndexOf(". ", StringComparison.Ordinal);
        reason = (cut < 0 ? reason : reason[..cut]).TrimEnd('.');
        if (reason.StartsWith('\'') && reason.IndexOf("' is ", 1, StringComparison.Ordinal) is var quoted and > 0)
            reason = reason[(quoted + "' is ".Length)..];
        return $"line {line + 1}: {Of(reason)}, near '{Around(text, line, e.BytePositionInLine ?? 0)}'";
    }

    private static bool NeedsEscape(string text)
    {
        foreach (char c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                return true;
        return false;
    }

    private static string Piece(string text, int i)
    {
        char c = text[i];
        if (char.IsSurrogatePair(text, i))
            return text.Substring(i, 2);
        return c switch
        {
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            _ when char.IsControl(c) || c is '\u2028' or '\u2029' => $"\\u{(int)c:x4}",
            _ => c.ToString(),
        };
    }
}
