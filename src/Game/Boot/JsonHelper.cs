using System.Text.RegularExpressions;

namespace BayRush.Game.Boot;

/// <summary>
/// Cuts whole JSON object texts out of a larger text by key name: a pattern finds the key, counting
/// braces finds where the object ends. Nothing is parsed; braces inside strings are counted too.
/// </summary>
/// <remarks>
/// An object (or array) that runs off the end of the text stops the operation with an
/// <see cref="ArgumentOutOfRangeException"/>; no shortened text is ever returned. Every operation
/// reads the text a bounded number of times whatever its nesting: objects nested under the same key
/// are found in one pass and cut only when asked for.
/// </remarks>
public class JsonHelper
{
    /// <summary>The text of the first object stored under <paramref name="handle"/>, or null when there is none.</summary>
    public static string? GetJsonObject(string jsonString, string handle)
    {
        var match = ObjectPattern(handle).Match(jsonString);
        if (!match.Success)
            return null;
        int brace = match.Index + match.Length - 1;
        return jsonString.Substring(brace, 1 + ScanObject(jsonString, brace + 1));
    }

    /// <summary>Every object stored under <paramref name="handle"/>, nested ones included, in text order; null when there is none.</summary>
    public static JsonObjectTexts? GetJsonObjects(string jsonString, string handle)
    {
        // Each search resumes just after the previous opening brace, so a nested object under the same key is found too.
        var opens = new List<int>();
        foreach (var match in ObjectPattern(handle).EnumerateMatches(jsonString))
            opens.Add(match.Index + match.Length - 1);
        if (opens.Count == 0)
            return null;

        // One pass pairs every found brace with the one that closes it: a brace closes whatever opened
        // last, so a stack of "which find opened this" does for every find at once.
        var ends = new int[opens.Count];
        var stack = new List<int>();
        int next = 0;
        int unclosed = 0;
        for (int i = opens[0]; i < jsonString.Length && (next < opens.Count || unclosed > 0); i++)
        {
            char c = jsonString[i];
            if (c == '{')
            {
                bool found = next < opens.Count && opens[next] == i;
                stack.Add(found ? next++ : -1);
                if (found)
                    unclosed++;
            }
            else if (c == '}' && stack.Count > 0)
            {
                int opened = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                if (opened >= 0)
                {
                    ends[opened] = i;
                    unclosed--;
                }
            }
        }
        if (next < opens.Count || unclosed > 0)
            throw new ArgumentOutOfRangeException(nameof(jsonString), jsonString.Length, $"The text ends at {jsonString.Length} characters before the object is closed.");
        return new JsonObjectTexts(jsonString, opens, ends);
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
            elements.Add(jsonString.Substring(i - 1, 1 + length));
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

    private static Regex ObjectPattern(string handle) => new("\"" + handle + "\"\\s*:\\s*\\{");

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
