using System.Text.RegularExpressions;

namespace BayRush.Game.Boot;

/// <summary>
/// Cuts whole JSON object texts out of a larger text by key name: a pattern finds the key, counting
/// braces finds where the object ends. Nothing is parsed; braces inside strings are counted too.
/// </summary>
/// <remarks>
/// An object (or array) that runs off the end of the text stops the operation with an
/// <see cref="ArgumentOutOfRangeException"/>; no shortened text is ever returned.
/// </remarks>
public class JsonHelper
{
    /// <summary>The text of the first object stored under <paramref name="handle"/>, or null when there is none.</summary>
    public static string? GetJsonObject(string jsonString, string handle)
    {
        var pattern = new Regex("\"" + handle + "\"\\s*:\\s*\\{");
        var match = pattern.Match(jsonString);
        if (!match.Success)
            return null;
        int start = match.Index + match.Length;
        return "{" + jsonString.Substring(start, ScanObject(jsonString, start));
    }

    /// <summary>Every object stored under <paramref name="handle"/>, nested ones included, in text order; null when there is none.</summary>
    public static string[]? GetJsonObjects(string jsonString, string handle)
    {
        var pattern = new Regex("\"" + handle + "\"\\s*:\\s*\\{");
        var match = pattern.Match(jsonString);
        if (!match.Success)
            return null;
        var found = new List<string>();
        // Each search resumes just after the previous opening brace, so a nested object under the same key is found too.
        for (; match.Success; match = match.NextMatch())
        {
            int start = match.Index + match.Length;
            found.Add("{" + jsonString.Substring(start, ScanObject(jsonString, start)));
        }
        return found.ToArray();
    }

    /// <summary>The elements of the array of objects stored under <paramref name="handle"/>, in order; null when there is none.</summary>
    public static string[]? GetJsonObjectArray(string jsonString, string handle)
    {
        var pattern = new Regex("\"" + handle + "\"\\s*:\\s*\\[\\s*\\{");
        var match = pattern.Match(jsonString);
        if (!match.Success)
            return null;
        var elements = new List<string>();
        int i = match.Index + match.Length;
        int bracketLevel = 1;
        while (true)
        {
            char first = CharAt(jsonString, i);
            int note = first == '[' ? 1 : first == ']' ? -1 : 0;
            int length = ScanObject(jsonString, i);
            bracketLevel += note;
            elements.Add("{" + jsonString.Substring(i, length));
            int j = i + length;
            while (true)
            {
                char c = CharAt(jsonString, j);
                if (c == '{')
                {
                    i = j + 1;
                    break;
                }
                if (c == ']' && bracketLevel == 1)
                    return elements.ToArray();
                j++;
            }
        }
    }

    /// <summary>
    /// From just after an opening brace, the number of characters up to and including the brace that
    /// closes it.
    /// </summary>
    private static int ScanObject(string text, int start)
    {
        int depth = 1;
        int length = 0;
        while (depth > 0)
        {
            char c = CharAt(text, start + length);
            if (c == '{')
                depth++;
            else if (c == '}')
                depth--;
            length++;
        }
        return length;
    }

    private static char CharAt(string text, int index) =>
        index < text.Length ? text[index] : throw new ArgumentOutOfRangeException(nameof(text), index, $"The text ends at {text.Length} characters before the object or array is closed.");
}
