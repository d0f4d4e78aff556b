/*
 * Pins down the JSON that FieldJson exchanges for maps, placements and envelopes. Writing is
 * compared with exact text, so field order, spelling and default values all count. Reading is
 * lenient about missing members, unknown members, order and number notation, but a wrong type, a
 * null, a duplicate or broken syntax for a known member ends in JsonFormatException. Changing a
 * record's fields or defaults therefore means changing the expected text here.
 */
using Vantle.Module.Common;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests;

public class FieldJsonTests
{
    [Fact]
    public void A_new_map_is_written_compactly_with_every_field_in_order()
    {
        // The user is never set, yet it is written as an object of empty strings, not as null or
        // left out. Non-ASCII letters stay as they are, without escapes.
        var meta = new MapMeta("map-1", "客厅", new List<PropInfo>());
        Assert.Equal("""{"Map":{"ID":"map-1","Name":"客厅","User":{"UserId":"","Nickname":"","AvatarUrl":""}},"Props":[]}""", FieldJson.Write(meta));
    }

    [Fact]
    public void A_new_placement_carries_an_empty_item_id_and_a_zero_count()
    {
        // ItemId, Story, User and Count are left unset to show what they are written as. Whole
        // floats lose their decimal point: 1f becomes 1, while 0.5f stays 0.5.
        var prop = new PropInfo { Name = "ext-1", Position = new[] { 1f, 0.5f, -2f }, Rotation = new[] { 0f, 0f, 0f, 1f }, Scale = new[] { 1f, 1f, 1f } };
        Assert.Equal(
            """"{"Name":"ext-1","ItemId":"","Position":[1,0.5,-2],"Rotation":[0,0,0,1],"Scale":[1,1,1],"Story":{"StoryId":"","Type":"","MediaType":"","Title":"","MediaUrl":"","MidThumbUrl":"","MidThumbWidth":"","MidThumbHeight":""},"User":{"UserId":"","Nickname":"","AvatarUrl":""},"Count":0}"""",
            FieldJson.Write(prop));
    }

    [Fact]
    public void Envelopes_keep_their_own_member_names()
    {
        Assert.Equal("""{"itemId":"i","userId":"u"}""", FieldJson.Write(new IU { itemId = "i", userId = "u" }));
        Assert.StartsWith("""{"mapId":"m","propInfo":{"Name":""", FieldJson.Write(new modelItems { mapId = "m" }));
        // Both types name their member maps, but here it is a list and in the next check a single
        // record, so the two are not interchangeable.
        Assert.Equal("""{"status":"","maps":[]}""", FieldJson.Write(new SpatialMapInfoArray()));
        Assert.StartsWith("""{"status":"","maps":{"Map":""", FieldJson.Write(new Matastaty()));
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_members_come_in_any_order()
    {
        // Name precedes ID and both User and Props are missing: the order does not matter, and the
        // gaps read as empty strings and an empty list, never null.
        var meta = FieldJson.Read<MapMeta>("""{"Map":{"Name":"n","ID":"m"}}""");
        Assert.Equal(("m", "n", ""), (meta.Map.ID, meta.Map.Name, meta.Map.User.UserId));
        Assert.Empty(meta.Props);

        // The unknown member extra is skipped with everything nested in it, including a null that
        // would be rejected in a known member.
        var prop = FieldJson.Read<Matastaty>("""{"maps":{"Props":[{"Count":0,"Name":"p"}]},"extra":[1,{"x":null}]}""").maps.Props.Single();
        Assert.Equal("p", prop.Name);
        Assert.Equal(("", "", ""), (prop.Story.StoryId, prop.Story.MediaUrl, prop.Story.Type));
        Assert.Equal(new float[3], prop.Position);
        // A missing rotation reads as four zeros, not as the identity 0, 0, 0, 1, so callers
        // cannot take it for a usable rotation.
        Assert.Equal(new float[4], prop.Rotation);
    }

    [Fact]
    public void Numbers_are_read_in_any_form()
    {
        // Exponents and fractions are accepted if the value fits: 2.5e-1 reads as 0.25, and 3.0 is
        // a valid integer count.
        var prop = FieldJson.Read<PropInfo>("""{"Position":[1E0,-0.0,2.5e-1],"Rotation":[0,0,0,1.0],"Count":3.0}""");
        Assert.Equal(new[] { 1f, 0f, 0.25f }, prop.Position);
        Assert.Equal(1f, prop.Rotation[3]);
        Assert.Equal(3, prop.Count);
    }

    /// <summary>
    /// The cases cover wrong types, nulls, a count too large for an integer, a trailing comma, an
    /// array as root, repeated members at both levels, and null, empty or cut-off text.
    /// </summary>
    [Theory]
    [InlineData("""{"Name":5}""")]
    [InlineData("""{"Name":null}""")]
    [InlineData("""{"Position":"1,2,3"}""")]
    [InlineData("""{"Position":null}""")]
    [InlineData("""{"Story":null}""")]
    [InlineData("""{"Story":{"Type":29}}""")]
    [InlineData("""{"Count":"0"}""")]
    [InlineData("""{"Count":1e20}""")]
    [InlineData("""{"Name":"a",}""")]
    [InlineData("""["Name"]""")]
    [InlineData("""{"Name":"a","Name":"b"}""")]
    [InlineData("""{"Story":{"Type":"20","Type":"29"}}""")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{")]
    public void Text_that_is_not_the_record_is_rejected(string text) =>
        Assert.Throws<JsonFormatException>(() => FieldJson.Read<PropInfo>(text));

    /// <summary>
    /// The rule against nulls also holds for list elements, so code that walks Props need not
    /// expect one.
    /// </summary>
    [Fact]
    public void A_null_in_a_list_of_records_is_rejected() =>
        Assert.Throws<JsonFormatException>(() => FieldJson.Read<MapMeta>("""{"Props":[null]}"""));
}
