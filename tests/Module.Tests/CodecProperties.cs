/*
 * Tests the JSON reading and writing of maps with random data from CsCheck. The generators are
 * built up from texts and numbers through users, stories and props to whole maps. One property
 * writes a map, reads it and writes it again; the other two feed damaged or arbitrary text and
 * accept either a usable result or a JsonFormatException, so any other exception fails them.
 */
using CsCheck;
using Vantle.Module.Common;
using Vantle.Module.Platform.Ar;
using Vantle.Module.Platform.Json;
using Vantle.Module.Spatial.Maps;

namespace Vantle.Module.Tests;

public class CodecProperties
{
    /// <summary>
    /// Mixes plain letters, arbitrary characters and a fixed text with quotes, slashes, angle
    /// brackets, a control character and non-Latin script, which test escaping.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf(Gen.String.AlphaNumeric, Gen.String, Gen.Const("地图 \"/\\<>&\u0001"));

    /// <summary>
    /// JSON has no notation for NaN or infinity, so these are kept out.
    /// </summary>
    private static readonly Gen<float> Number = Gen.Float.Where(float.IsFinite);

    private static readonly Gen<MapUser> User = Gen.Select(Text, Text, Text, (a, b, c) => new MapUser { UserId = a, Nickname = b, AvatarUrl = c });

    private static readonly Gen<Story> StoryGen = Gen.Select(Text.Array[8], t => new Story
    {
        StoryId = t[0],
        Type = t[1],
        MediaType = t[2],
        Title = t[3],
        MediaUrl = t[4],
        MidThumbUrl = t[5],
        MidThumbWidth = t[6],
        MidThumbHeight = t[7],
    });

    private static readonly Gen<PropInfo> Prop = Gen.Select(Text, Text, Number.Array[3], Number.Array[4], Number.Array[3], StoryGen, User,
        (name, item, p, r, s, story, user) => new PropInfo { Name = name, ItemId = item, Position = p, Rotation = r, Scale = s, Story = story, User = user });

    private static readonly Gen<MapMeta> Meta = Gen.Select(Text, Text, User, Prop.List[0, 4],
        (id, name, user, props) => new MapMeta { Map = new MapIdentity { ID = id, Name = name, User = user }, Props = props });

    [Fact]
    public void Every_map_reads_back_as_written() =>
        Meta.Sample(meta =>
        {
            var text = FieldJson.Write(meta);
            // The two texts are compared instead of the objects, whose arrays and lists would be
            // compared member by member only with extra code.
            Assert.Equal(text, FieldJson.Write(FieldJson.Read<MapMeta>(text)));
        });

    [Fact]
    public void Damaged_map_text_is_either_a_map_or_rejected() =>
        Gen.Select(Meta, Gen.Int, Gen.Int[0, 8], Gen.Char).Sample((meta, at, cut, c) =>
        {
            var text = FieldJson.Write(meta);
            // The unsigned cast turns a negative number into a large positive one, so the
            // remainder lies between 0 and the text's length, both included; the length itself
            // means appending.
            int i = (int)((uint)at % (uint)(text.Length + 1));
            // The character replaces up to eight others, and with a cut of 0 it is merely
            // inserted. Math.Min keeps the slice inside the text near its end.
            var damaged = text[..i] + c + text[Math.Min(text.Length, i + cut)..];
            try
            {
                var read = FieldJson.Read<MapMeta>(damaged);
                // When the damaged text still reads as a map, fields lost with the damage must not
                // come back as null.
                Assert.NotNull(read.Map.User.UserId);
                Assert.All(read.Props, p => Assert.NotNull(p.Story.MediaUrl));
            }
            catch (JsonFormatException)
            {
            }
        });

    [Fact]
    public void Any_text_given_to_the_tree_reader_is_read_or_rejected() =>
        Gen.String.Sample(text =>
        {
            try
            {
                // The text is inserted unescaped as a value, so it can break the surrounding
                // object as well.
                JsonTree.Parse("{\"Type\":" + text + "}").Text("Type");
            }
            catch (JsonFormatException)
            {
            }
        });
}
