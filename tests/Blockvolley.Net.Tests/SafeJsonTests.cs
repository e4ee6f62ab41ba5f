/*
 * Takes JSON text through the two steps of SafeJson, TryParse to a document and TryDeserialize to
 * typed fields, and checks what each step accepts, refuses and gives as a reason.
 */
using Blockvolley.Engine.Net;

namespace Blockvolley.Net.Tests;

/// <summary>The reader the feed uses: members by their exact names, missing ones left empty, unknown ones ignored, bad shapes refused.</summary>
public sealed class SafeJsonTests
{
    /// <summary>
    /// The field names are the JSON member names, so renaming one breaks the mapping; the empty
    /// strings are what a missing member leaves behind.
    /// </summary>
    private sealed class Record
    {
        public string application_name = "";
        public string icon_link = "";
    }

    private sealed class Document
    {
        public Record[] data = Array.Empty<Record>();
    }

    [Fact]
    public void Records_map_by_name_with_missing_members_empty_and_unknown_ones_ignored()
    {
        // The second record's Application_Name differs only in case, so it counts as unknown and
        // application_name stays empty.
        Assert.True(SafeJson.TryParse("""{"data":[{"application_name":"A","extra":{"x":1}},{"icon_link":"http://h/i.png","Application_Name":"wrong case"}]}""", out var doc, out var error), error);
        using (doc)
        {
            Assert.True(SafeJson.TryDeserialize<Document>(doc.RootElement, out var d, out error), error);
            Assert.Equal(new[] { "A", "" }, d.data.Select(r => r.application_name));
            Assert.Equal(new[] { "", "http://h/i.png" }, d.data.Select(r => r.icon_link));
        }
    }

    [Theory]
    [InlineData("""{"data":{"not":"an array"}}""")]
    [InlineData("""{"data":[{"application_name":5}]}""")]
    [InlineData("""{"data":[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]}""")]
    public void A_document_of_the_wrong_shape_is_refused_with_a_reason(string json)
    {
        // Either step may refuse, for instance the deeply nested text, so a refusal by the parser
        // only needs some reason; text that parses must fail in TryDeserialize.
        if (!SafeJson.TryParse(json, out var doc, out var error)) { Assert.NotEqual("", error); return; }
        using (doc)
        {
            Assert.False(SafeJson.TryDeserialize<Document>(doc.RootElement, out _, out error));
            Assert.StartsWith("unexpected JSON shape", error);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>")]
    [InlineData("{\"data\":[")]
    public void Text_that_is_not_json_is_refused(string text) => Assert.False(SafeJson.TryParse(text, out _, out _));
}
