/*
 * Feeds the scene loader and the recording parser broken input with very long or multi-line
 * values, and checks that the exception message stays short, on one line and still useful.
 * LongInputs pairs each input with a piece of text the message must keep. The last test calls
 * Excerpt directly, whose Of keeps the beginning of a text and whose Tail keeps the end.
 */
using BayRush.Platform.Files;
using BayRush.Platform.Input;
using BayRush.Platform.Scenes;
using BayRush.Platform.Tests.Fixtures;
using BayRush.Tests.Fixtures;

namespace BayRush.Platform.Tests.Files;

/// <summary>Error messages quote at most 80 characters of what a file holds, on one line.</summary>
public sealed class QuotedInputTests : IDisposable
{
    private static readonly string longText = new('Q', 3000);

    /// <summary>
    /// xUnit creates a new instance for each test case, so the cases do not share this folder, and
    /// Dispose runs after each of them.
    /// </summary>
    private readonly TempAssets assets = new();

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// In these raw strings double braces insert a value and single ones are JSON. The \n in "Q\nQ"
    /// is a JSON escape, so the loader sees a real line break and must show it escaped again. Rows
    /// with a bare word such as tru fail in the JSON reader and expect the text around the error.
    /// An é takes two bytes in UTF-8, so byte and character positions drift apart by 3000 in that
    /// row.
    /// </summary>
    public static TheoryData<string, string, string> LongInputs => new()
    {
        // the loader, the file, a piece of the file the message still shows
        { "scene", $$"""{ "objects": [ { "name": "Car", "components": [ { "type": "{{longText}}" } ] } ] }""", "unknown component type 'QQQ" },
        { "scene", $$"""{ "objects": [ { "name": "Car", "components": [ { "type": "Holder", "{{longText}}": 1 } ] } ] }""", "Holder has no such field" },
        { "scene", $$"""{ "objects": [ { "name": "Car", "components": [ { "type": "Holder", "target": "{{longText}}" } ] } ] }""", "no object at 'QQQ" },
        { "scene", $$"""{ "objects": [ { "name": "Car", "prefab": "prefabs/{{longText}}.json" } ] }""", "prefab 'prefabs/QQQ" },
        { "scene", $$"""{ "objects": [ { "name": "Car", "children": [ { "name": "{{longText}}", "colour": "red" } ] } ] }""", "QQQQ', field 'colour': unknown key" },
        { "scene", $$"""{ "objects": [ { "name": "Car", "components": [ { "type": "Holder", "Q\nQ": 1 } ] } ] }""", "field 'Q\\nQ'" },
        { "scene", $$"""{ "objects": [ { "name": "Car", "tag": "{{new string('é', 3000)}}" }, { "name": tru } ] }""", "line 1: an invalid JSON literal, near '…" },
        { "scene", $$"""{ "objects": [ { "name": "{{longText}}", "tag": "x" }, { "name": tru } ] }""", "{ \"name\": tru } ] }'" },
        { "recording", $$"""{ "segments": [ { "at": 1, "keys": [ "{{longText}}" ] } ] }""", "unknown key name 'QQQ" },
        { "recording", $$"""{ "frames": [ { "dt": 0.02, "{{longText}}": 1 } ] }""", "frames[0]: unknown key 'QQQ" },
        { "recording", $$"""{ "segments": [ { "at": 1, "keys": [ "{{longText}}" ] }, { "at": 2, "keys": [ Space ] } ] }""", "\"keys\": [ Space ] } ] }'" },
    };

    [Theory]
    [MemberData(nameof(LongInputs))]
    public void A_long_or_multi_line_value_is_cut_to_80_characters_on_one_line(string loader, string text, string shown)
    {
        string message;
        // A scene needs an engine to load into, while a recording is parsed by a static call; they
        // also fail with different exception types.
        if (loader == "scene")
        {
            using var engine = TestEngines.WithRecorders(assetsRoot: assets.Root);
            message = Assert.Throws<SceneFileException>(() => engine.Scenes.LoadSceneFromText(text, "Long", "scenes/Long.json")).Message;
        }
        else
        {
            message = Assert.Throws<InvalidDataException>(() => InputRecording.Parse(text, "rec.json")).Message;
        }

        Assert.DoesNotContain('\n', message);
        // A run of 80 is allowed, 81 is not. The check for é does the same for text outside ASCII.
        Assert.DoesNotContain(new string('Q', Excerpt.MaxChars + 1), message);
        Assert.DoesNotContain(new string('é', Excerpt.MaxChars + 1), message);
        Assert.Contains(shown, message);
    }

    [Fact]
    public void A_cut_never_splits_a_character_made_of_two_code_units()
    {
        // Each face is two UTF-16 units, so this is 200 chars long.
        var faces = string.Concat(Enumerable.Repeat("😀", 100));
        // Keeping 79 units plus the mark would cut a pair of the plain text in half, so that
        // result has to be shorter. The leading x shifts the pairs by one, which tests the other
        // alignment.
        foreach (var cut in new[] { Excerpt.Of(faces), Excerpt.Tail(faces), Excerpt.Of("x" + faces) })
        {
            Assert.True(cut.Length <= Excerpt.MaxChars, cut);
            Assert.Contains('…', cut);
            // A high half must start a pair at i, and a low half must end one that began at i - 1.
            for (int i = 0; i < cut.Length; i++)
                Assert.False(char.IsSurrogate(cut[i]) && !char.IsSurrogatePair(cut, char.IsHighSurrogate(cut[i]) ? i : i - 1), $"lone half at {i}");
        }
        Assert.Equal("short", Excerpt.Of("short"));
        // Exactly 80 characters stay whole. At 81, 79 are kept and the mark takes the last place,
        // so the result is 80 long again.
        Assert.Equal(new string('a', 80), Excerpt.Of(new string('a', 80)));
        Assert.Equal(new string('a', 79) + "…", Excerpt.Of(new string('a', 81)));
        Assert.Equal("…" + new string('a', 79), Excerpt.Tail(new string('a', 81)));
    }
}
