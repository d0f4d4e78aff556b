/*
 * Covers JsonTree, which parses a JSON object once and then hands out members by name: Text for
 * strings and Record for nested objects. Parse rejects malformed text, non-objects and repeated
 * names, while a wrong member type shows up only when that member is asked for. Both kinds of
 * failure are a JsonFormatException.
 */
using Vantle.Module.Platform.Json;

namespace Vantle.Module.Tests;

public class JsonTreeTests
{
    private const string Media = """
        {"MediaUrl":"http://m/v.mp4","MediaExtId":"ext","StoryId":"s","Type":"20","MediaType":"4",
         "User":{"UserId":"u1","Other":3},"Vantle":{"distanceZ":"1.5"},"Unused":[1,2]}
        """;

    [Fact]
    public void Members_are_read_by_name_including_nested_ones()
    {
        var r = JsonTree.Parse(Media);
        Assert.Equal("http://m/v.mp4", r.Text("MediaUrl"));
        Assert.Equal("u1", r.Record("User").Text("UserId"));
        Assert.Equal("1.5", r.Record("Vantle").Text("distanceZ"));
    }

    /// <summary>
    /// The message must name what was found in place of a text, or say that the member is missing.
    /// </summary>
    [Theory]
    [InlineData("""{"Type":29}""", "Type", "number")]
    [InlineData("""{"Type":true}""", "Type", "true")]
    [InlineData("""{"Type":null}""", "Type", "null")]
    [InlineData("""{"Other":"29"}""", "Type", "missing")]
    public void A_member_that_is_missing_or_not_a_text_is_rejected(string text, string member, string reason)
    {
        var e = Assert.Throws<JsonFormatException>(() => JsonTree.Parse(text).Text(member));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The first two inputs have no object under User; in the third Record has an object to return,
    /// and it is the number inside that Text must refuse.
    /// </summary>
    [Theory]
    [InlineData("""{"User":"u1"}""")]
    [InlineData("""{"User":null}""")]
    [InlineData("""{"User":{"UserId":7}}""")]
    public void A_nested_record_must_be_an_object_holding_texts(string text) =>
        Assert.Throws<JsonFormatException>(() => JsonTree.Parse(text).Record("User").Text("UserId"));

    /// <summary>
    /// The duplicate inside User fails in Parse itself, before anyone reads that member, and a null
    /// input gives the same exception type as bad text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("""{"Type":"20","Type":"29"}""")]
    [InlineData("""{"User":{"UserId":"a","UserId":"b"}}""")]
    public void A_text_that_is_not_a_JSON_object_is_rejected(string? text) =>
        Assert.Throws<JsonFormatException>(() => JsonTree.Parse(text));
}
