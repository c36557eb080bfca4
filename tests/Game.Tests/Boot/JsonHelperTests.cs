using BayRush.Game.Boot;
using BayRush.Platform.Net;

namespace BayRush.Game.Tests.Boot;

public class JsonHelperTests
{
    public enum Op { Object, Objects, Array }

    // (operation, text, handle, expected texts; null = no result)
    public static TheoryData<Op, string, string, string[]?> Cases => new()
    {
        { Op.Object, "{\"Ads\":{\"a\":1}}", "Ads", ["{\"a\":1}"] },
        { Op.Object, "{\"Ads\" \t:\n {\"a\":1}}", "Ads", ["{\"a\":1}"] },
        { Op.Objects, "{\"Ads\"\r\n:\t{ \"a\" : 1 }}", "Ads", ["{ \"a\" : 1 }"] },
        { Op.Array, "{\"AdGroup\" : [ \n\t {\"a\":1}]}", "AdGroup", ["{\"a\":1}"] },
        // wrong value kinds
        { Op.Object, "{\"Ads\":\"text\"}", "Ads", null },
        { Op.Objects, "{\"Ads\":42}", "Ads", null },
        { Op.Objects, "{\"Ads\":[{\"a\":1}]}", "Ads", null },
        { Op.Array, "{\"AdGroup\":{\"a\":1}}", "AdGroup", null },
        // empty object keeps its inner whitespace
        { Op.Object, "{\"Ads\":{ \n }}", "Ads", ["{ \n }"] },
        // empty array, or an array that does not begin with an object
        { Op.Array, "{\"AdGroup\":[]}", "AdGroup", null },
        { Op.Array, "{\"AdGroup\":[1,{\"a\":1}]}", "AdGroup", null },
        // four entries separated by commas and line breaks, in order
        { Op.Array, "{\"AdGroup\":[\n{\"n\":0},\n{\"n\":1},\r\n{\"n\":2},\n{\"n\":3}\n]}", "AdGroup", ["{\"n\":0}", "{\"n\":1}", "{\"n\":2}", "{\"n\":3}"] },
        // nested "Ads": the outer object first, then the inner one
        { Op.Objects, "{\"Ads\":{\"x\":1,\"Ads\":{\"y\":2}}}", "Ads", ["{\"x\":1,\"Ads\":{\"y\":2}}", "{\"y\":2}"] },
        // nested, inside another key, and a sibling after: each found object ends at its own closing brace
        { Op.Objects, "{\"Ads\":{\"Ads\":{\"a\":1},\"b\":{\"Ads\":{}}},\"Ads\":{ }}", "Ads", ["{\"Ads\":{\"a\":1},\"b\":{\"Ads\":{}}}", "{\"a\":1}", "{}", "{ }"] },
        // nested objects and brackets inside an element stay in it and do not end the array
        { Op.Array, "{\"AdGroup\":[{\"a\":{\"b\":{\"c\":[1,2]}}},{\"d\":[]}] , \"after\":[{\"z\":0}]}", "AdGroup", ["{\"a\":{\"b\":{\"c\":[1,2]}}}", "{\"d\":[]}"] },
        // the key is matched with its quotes: a longer key ending in the handle is not it
        { Op.Object, "{\"MyAds\":{\"a\":1}}", "Ads", null },
        // letter case matters
        { Op.Object, "{\"ads\":{\"a\":1}}", "Ads", null },
        { Op.Objects, "{\"Other\":1}", "Ads", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Cuts_objects_by_key(Op op, string text, string handle, string[]? expected)
    {
        string[]? actual = op switch
        {
            Op.Object => JsonHelper.GetJsonObject(text, handle) is { } one ? [one] : null,
            Op.Objects => JsonHelper.GetJsonObjects(text, handle)?.ToArray(),
            _ => JsonHelper.GetJsonObjectArray(text, handle),
        };
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData(Op.Object, "{\"Ads\":{\"a\":{\"b\":1}")]
    [InlineData(Op.Objects, "{\"Ads\":{\"a\":1}, \"Ads\": {")]
    [InlineData(Op.Objects, "{\"Ads\":{\"x\":{\"Ads\":{}}")]
    [InlineData(Op.Array, "{\"AdGroup\":[{\"a\":1}")]
    [InlineData(Op.Array, "{\"AdGroup\":[{\"a\":1},{\"b\":")]
    public void An_unclosed_object_or_array_is_an_out_of_range_error(Op op, string text)
    {
        string handle = op == Op.Array ? "AdGroup" : "Ads";
        Assert.Throws<ArgumentOutOfRangeException>(() => op switch
        {
            Op.Object => (object?)JsonHelper.GetJsonObject(text, handle),
            Op.Objects => JsonHelper.GetJsonObjects(text, handle),
            _ => JsonHelper.GetJsonObjectArray(text, handle),
        });
    }

    [Fact]
    public void The_record_fill_matches_field_names_exactly()
    {
        var info = JsonRecord.FromJson<RemoteInfo>("{\"Imagen\":\"http://x/p.png\",\"url\":\"http://lower\",\"Admob_id\":\"\",\"extra\":\"ignored\",\"fb_inter_1\":null}");
        Assert.Equal("http://x/p.png", info.Imagen);
        Assert.Null(info.URL);
        Assert.Equal("", info.Admob_id);
        Assert.Null(info.fb_inter_1);
        Assert.Null(info.fb_id);
        Assert.Throws<InvalidDataException>(() => JsonRecord.FromJson<RemoteInfo>("{\"URL\":5}"));
        Assert.Throws<InvalidDataException>(() => JsonRecord.FromJson<RemoteInfo>("{\"URL\":"));
        Assert.Throws<InvalidDataException>(() => JsonRecord.FromJson<RemoteInfo>("{\"URL\":\"x\"} {}"));
        // An escaped lone surrogate cannot become a string: a refusal, not some other exception.
        var lone = Assert.Throws<InvalidDataException>(() => JsonRecord.FromJson<RemoteInfo>("{\"URL\":\"\\ud800\"}"));
        Assert.StartsWith("'URL' is not a readable text", lone.Message);
    }

    [Fact]
    public void Deeply_nested_documents_cost_what_their_length_does()
    {
        // 100 000 "Ads" objects, each inside the one before: found in one pass, cut only when read.
        const int depth = 100_000;
        string text = string.Concat(Enumerable.Repeat("{\"Ads\":", depth)) + "{\"URL\":\"deep\"}" + new string('}', depth);
        var found = JsonHelper.GetJsonObjects(text, "Ads")!;
        Assert.Equal(depth, found.Length);
        Assert.Equal("{\"URL\":\"deep\"}", found[depth - 1]);
        Assert.Equal(text.Length - 1 - 7, found[0].Length);

        // The record fill skips an unwanted value however deep it goes.
        var outer = JsonRecord.FromJson<RemoteInfo>(found[0]);
        Assert.Null(outer.URL);
        Assert.Equal("deep", JsonRecord.FromJson<RemoteInfo>(found[depth - 1]).URL);
    }
}
