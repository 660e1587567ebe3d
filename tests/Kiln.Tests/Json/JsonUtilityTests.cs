/*
 * Checks how JsonUtility turns records into text keyed by field name and back again. Writing tests
 * compare the whole text, which fixes field choice, order and number format at once; reading tests
 * look at which fields changed and which kept their constructed values. Others cover the hooks
 * around reading and writing, malformed text, types that are refused, and use from several
 * threads. The record types come from the same namespace, and their initial values and field order
 * are part of the expectations.
 */
using Kiln.Json;

namespace Kiln.Tests.Json;

public class JsonUtilityTests
{
    [Fact]
    public void Keys_are_field_names_in_declaration_order_inherited_first()
    {
        // The constructor trims the id, so " fb1 " is written as "fb1". Fields then follow from
        // the base class down: UserBase, FbUser, MeUser.
        var user = new MeUser(" fb1 ") { FbFirstName = "Ann", Email = "a@b", Secret = 4, Nick = "an" };
        user.AudienceTypes.Add(Audience.Fish);

        Assert.Equal(
            """{"UserId":"fb1","_secret":4,"FbFirstName":"Ann","_nick":"an","Email":"a@b","AudienceTypes":[100003]}""",
            JsonUtility.ToJson(user));
    }

    [Fact]
    public void Only_written_kinds_of_fields_reach_the_text()
    {
        Assert.Equal("""{"Kept":8}""", JsonUtility.ToJson(new Skips()));
    }

    [Fact]
    public void Missing_values_are_written_as_empty_values()
    {
        // No field of the record is set, yet no null is written: strings become "", lists and
        // arrays [], and the missing Child a full record of default values.
        Assert.Equal(
            """{"Text":"","Items":[],"Numbers":[],"Child":{"Id":0,"Label":"","Ratio":0.0,"Scale":0.0,"On":false,"Audience":0,"Tags":[],"Inner":{"Big":0,"Words":[]}}}""",
            JsonUtility.ToJson(new Missing()));
    }

    [Fact]
    public void A_record_that_contains_itself_expands_a_missing_one_finitely_and_refuses_a_cycle()
    {
        // The missing Next is written as an empty Chain, and the Next inside that one as {}, which
        // ends the expansion.
        Assert.Equal("""{"Value":1,"Next":{"Value":0,"Next":{}}}""", JsonUtility.ToJson(new Chain { Value = 1 }));

        var loop = new Chain();
        // Here the repetition is in the objects themselves, not just in the type, so there is no
        // finite text and writing throws.
        loop.Next = loop;
        Assert.Throws<InvalidOperationException>(() => JsonUtility.ToJson(loop));
    }

    [Fact]
    public void Reading_keeps_constructed_values_for_absent_keys_and_ignores_unknown_ones()
    {
        // The unknown keys stand before and after "B", one holding nested containers, so the
        // reader must skip whole values and still find the key that follows.
        var read = JsonUtility.FromJson<Constructed>("""{"Unknown":{"x":[1,{"y":2}]},"B":5,"Other":"z"}""");

        Assert.Equal(1, read.A);
        Assert.Equal(5, read.B);
        Assert.Equal([0], read.Levels);
        Assert.Equal(77, read.Child.Id);
    }

    [Fact]
    public void Nested_records_and_lists_named_in_the_text_are_created_anew()
    {
        // A key in the text replaces the constructed object instead of merging into it: Levels
        // loses its 0, and Child comes back without its Id of 77.
        var read = JsonUtility.FromJson<Constructed>("""{"Levels":[],"Child":{"Label":"x"}}""");

        Assert.Empty(read.Levels);
        Assert.Equal(0, read.Child.Id); // a fresh Leaf, not the constructed one with 77
        Assert.Equal("x", read.Child.Label);
    }

    [Fact]
    public void Record_without_a_parameterless_constructor_is_read()
    {
        // MeUser can only be constructed with an id, which the reader does not have. The 42
        // matches no name in Audience and is still kept as its number.
        var read = JsonUtility.FromJson<MeUser>("""{"UserId":"u","_secret":3,"_nick":"n","AudienceTypes":[0,100005,42]}""");

        Assert.Equal("u", read.UserId);
        Assert.Equal(3, read.Secret);
        Assert.Equal("n", read.Nick);
        Assert.Equal([Audience.Regular, Audience.Whale, (Audience)42], read.AudienceTypes);
    }

    [Fact]
    public void Records_round_trip_with_every_field_kind()
    {
        // The narrow integers sit at a limit of their type, so a conversion through too small a
        // type, such as ulong through long, would change the text.
        var shapes = new Shapes
        {
            Origin = new Point { X = -1, Y = 2 },
            Path = [new Point { X = 1 }, new Point { Y = 3 }],
            Corners = [new Point { X = 9, Y = 9 }],
            Grid = [[1, 2], [], [3]],
            Small = Small.B,
            Wide = Wide.Far,
            S = short.MinValue,
            B = byte.MaxValue,
            Sb = sbyte.MinValue,
            Us = ushort.MaxValue,
            Ui = uint.MaxValue,
            Ul = ulong.MaxValue,
        };

        var text = JsonUtility.ToJson(shapes);
        Assert.Equal(
            """{"Origin":{"X":-1,"Y":2},"Path":[{"X":1,"Y":0},{"X":0,"Y":3}],"Corners":[{"X":9,"Y":9}],"Grid":[[1,2],[],[3]],"Small":200,"Wide":5000000000,"S":-32768,"B":255,"Sb":-128,"Us":65535,"Ui":4294967295,"Ul":18446744073709551615}""",
            text);
        // Comparing the second text with the first covers every written field without naming each
        // one.
        Assert.Equal(text, JsonUtility.ToJson(JsonUtility.FromJson<Shapes>(text)));
    }

    [Fact]
    public void Nested_lists_of_records_round_trip()
    {
        // The first entry fills every field with a telling value, including quotes, a line break
        // and an empty word; the second leaves most at their defaults and tests the largest double
        // and float.
        var holder = new Holder<Leaf>
        {
            Entries =
            [
                new Leaf { Id = 1, Label = "a \"q\" é\n", Ratio = 0.1, Scale = 0.1f, On = true, Audience = Audience.Whale, Tags = [1, 2], Inner = new Inner { Big = long.MinValue, Words = ["x", ""] } },
                new Leaf { Id = 2, Ratio = double.MaxValue, Scale = float.MaxValue },
            ],
        };

        var back = JsonUtility.FromJson<Holder<Leaf>>(JsonUtility.ToJson(holder));

        Assert.Equal(2, back.Entries.Length);
        var first = back.Entries[0];
        Assert.Equal((1, "a \"q\" é\n", 0.1, 0.1f, true, Audience.Whale), (first.Id, first.Label, first.Ratio, first.Scale, first.On, first.Audience));
        Assert.Equal([1, 2], first.Tags);
        Assert.Equal(long.MinValue, first.Inner.Big);
        Assert.Equal(["x", ""], first.Inner.Words);
        Assert.Equal((double.MaxValue, float.MaxValue), (back.Entries[1].Ratio, back.Entries[1].Scale));
    }

    [Theory]
    [InlineData(double.NaN, float.NaN)]
    [InlineData(double.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(1.0 / 3, 1f / 3)]
    [InlineData(-0.0, 1e-45f)]
    public void Floating_point_fields_read_back_to_the_same_value(double ratio, float scale)
    {
        var back = JsonUtility.FromJson<Leaf>(JsonUtility.ToJson(new Leaf { Ratio = ratio, Scale = scale }));

        // Bits are compared so that the sign of -0.0 counts and NaN is matched by its exact
        // pattern.
        Assert.Equal(BitConverter.DoubleToInt64Bits(ratio), BitConverter.DoubleToInt64Bits(back.Ratio));
        Assert.Equal(BitConverter.SingleToInt32Bits(scale), BitConverter.SingleToInt32Bits(back.Scale));
    }

    /// <summary>
    /// No conversion is tried between kinds: "5" is not read as 5, 4.0 is not an int although it is
    /// whole, 1 is not true, an enum is not read by name, and null does not clear a string or a
    /// record. 3000000000 has the right kind but does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("""{"Id":"5"}""")]
    [InlineData("""{"Id":4.5}""")]
    [InlineData("""{"Id":4.0}""")]
    [InlineData("""{"Id":3000000000}""")]
    [InlineData("""{"Id":null}""")]
    [InlineData("""{"Label":5}""")]
    [InlineData("""{"Label":null}""")]
    [InlineData("""{"On":1}""")]
    [InlineData("""{"Ratio":"x"}""")]
    [InlineData("""{"Audience":"Fish"}""")]
    [InlineData("""{"Tags":{"a":1}}""")]
    [InlineData("""{"Tags":"1,2"}""")]
    [InlineData("""{"Inner":[1,2]}""")]
    [InlineData("""{"Inner":null}""")]
    public void A_value_of_the_wrong_kind_leaves_its_field_as_constructed(string json)
    {
        var read = JsonUtility.FromJson<Leaf>(json);

        // The full texts are compared, so a change to any written field would fail, not only to
        // the one named in the JSON.
        Assert.Equal(JsonUtility.ToJson(new Leaf()), JsonUtility.ToJson(read));
        Assert.NotNull(read.Inner);
        Assert.NotNull(read.Tags);
    }

    [Fact]
    public void Integers_outside_a_field_width_leave_the_field_unchanged()
    {
        // Each value falls outside its field: 300 and 256 exceed the 255 of a byte, -129 is below
        // -128, 40000 is above 32767, and -1 does not fit an unsigned type. They are dropped, not
        // wrapped or clamped; a wrapped 300 would give 44.
        var read = JsonUtility.FromJson<Shapes>("""{"B":300,"Sb":-129,"S":40000,"Us":-1,"Ui":-1,"Ul":-1,"Small":256}""");

        Assert.Equal(JsonUtility.ToJson(new Shapes()), JsonUtility.ToJson(read));
    }

    [Fact]
    public void List_elements_of_the_wrong_kind_take_empty_values_in_their_place()
    {
        var read = JsonUtility.FromJson<Holder<Leaf>>("""{"Entries":[{"Id":1},5,null,{"Id":4}]}""");
        var words = JsonUtility.FromJson<Inner>("""{"Words":["a",1,["b"],"c"]}""");

        // A bad element is not dropped, so later ones keep their index: 5 and null each become a
        // Leaf with Id 0, and the last entry is still at index 3. A bad word likewise becomes "".
        Assert.Equal([1, 0, 0, 4], read.Entries.Select(e => e.Id));
        Assert.All(read.Entries, e => Assert.NotNull(e.Inner));
        Assert.Equal(["a", "", "", "c"], words.Words);
    }

    [Fact]
    public void Keys_in_any_order_and_escaped_keys_are_read()
    {
        var read = JsonUtility.FromJson<Leaf>("""{"Tags":[3],"Label":"l","\u0049d":6,"Id":7,"Ratio":2}""");

        Assert.Equal((7, "l", 2.0), (read.Id, read.Label, read.Ratio));
        Assert.Equal([3], read.Tags);
    }

    [Fact]
    public void Hooks_run_once_each_around_the_fields()
    {
        // Parsed is not serialized, so it returns only by way of the hooks: 21 is written as Hash
        // "42" and halved again after reading.
        var record = new Hooked { Parsed = 21, Items = [new HookedItem { Value = 5 }, new HookedItem { Value = 6 }] };

        var text = JsonUtility.ToJson(record);
        Assert.Equal(1, record.Before);
        Assert.All(record.Items, item => Assert.Equal(1, item.BeforeCalls));
        // The before-writing hook ran before the fields were read.
        Assert.Contains("\"Hash\":\"42\"", text);

        var back = JsonUtility.FromJson<Hooked>(text);
        Assert.Equal(1, back.After);
        Assert.Equal(21, back.Parsed);
        Assert.Equal([1, 1], back.Items.Select(i => i.AfterCalls));
        // Each item's hook saw 5 or 6, not 0, so it ran after that item's own fields were filled.
        Assert.Equal([5, 6], back.Items.Select(i => i.ValueSeenAfter));
        Assert.All(back.Items, item => Assert.Equal(0, item.BeforeCalls));
    }

    [Fact]
    public void A_struct_record_runs_its_hooks_on_the_value_itself()
    {
        // Only Live is set, so the text can show 12 only if the hook changed the same copy that
        // was then written.
        var text = JsonUtility.ToJson(new HookedStruct { Live = 12 });
        Assert.Equal("""{"Stored":12}""", text);
        Assert.Equal(12, JsonUtility.FromJson<HookedStruct>(text).Live);

        // The struct is boxed once and kept in a variable, because the result has to be read from
        // that very box; passing the struct directly would box a temporary copy and lose the
        // change.
        object boxed = new HookedStruct();
        JsonUtility.FromJsonOverwrite("""{"Stored":3}""", boxed);
        Assert.Equal(3, ((HookedStruct)boxed).Live);
    }

    [Fact]
    public void Overwrite_sets_only_the_named_fields_and_runs_the_after_reading_hook()
    {
        var target = new Constructed { A = 10, B = 20 };
        JsonUtility.FromJsonOverwrite("""{"B":30}""", target);
        Assert.Equal((10, 30), (target.A, target.B));

        var hooked = new Hooked { Hash = "8" };
        // Hash is absent from the text and keeps its "8", from which the hook works out Parsed as
        // 4. After goes from 0 to 1, so the hook ran once.
        JsonUtility.FromJsonOverwrite("""{"Before":0}""", hooked);
        Assert.Equal((1, 4), (hooked.After, hooked.Parsed));
    }

    /// <summary>
    /// Several cases start with a good "A":5 and fail only later. A target filled while parsing
    /// would then end up with A changed from 1 to 5, which the comparison below would show. A root
    /// that is an array or a number also counts as a parse error.
    /// </summary>
    [Theory]
    [InlineData("""{"A":5,"B":""")]
    [InlineData("""{"A":5,"B":6}}""")]
    [InlineData("""{"A":5,"Levels":[1,2}""")]
    [InlineData("""[{"A":5}]""")]
    [InlineData("""5""")]
    [InlineData("")]
    // Well-formed to the reader, but the strings cannot be decoded: a lone surrogate escape, in a value and in a key.
    [InlineData("""{"A":5,"Child":{"Label":"\ud800"}}""")]
    [InlineData("""{"A":5,"Child":{"\udc00x":1}}""")]
    public void Malformed_text_is_an_error_and_overwrite_leaves_the_target_unchanged(string json)
    {
        var target = new Constructed();
        var before = JsonUtility.ToJson(target);

        Assert.Throws<JsonParseException>(() => JsonUtility.FromJsonOverwrite(json, target));
        Assert.Equal(before, JsonUtility.ToJson(target));
        Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Constructed>(json));
        Assert.Throws<JsonParseException>(() => JsonUtility.FromJson(json, typeof(Constructed)));
    }

    [Fact]
    public void Parse_errors_name_the_position()
    {
        var error = Assert.Throws<JsonParseException>(() => JsonUtility.FromJson<Leaf>("{\n \"Id\": 1,\n \"Label\": tru\n}"));
        Assert.Equal(3, error.Line);
        Assert.Contains("line 3", error.Message);
    }

    [Fact]
    public void Non_records_are_refused_and_null_writes_nothing()
    {
        // Null is no error and gives an empty string, whereas numbers, strings, arrays, lists and
        // dictionaries are refused as roots even though some are allowed as fields.
        Assert.Equal("", JsonUtility.ToJson(null));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(5));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson("text"));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new[] { new Leaf() }));
        Assert.Throws<ArgumentException>(() => JsonUtility.ToJson(new List<Leaf>()));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<int>("{}"));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Dictionary<string, int>>("{}"));
    }

    [Fact]
    public void A_root_record_needs_no_serializable_mark_but_a_nested_one_does()
    {
        // NotMarked works as a root here, while the fields of that type in Skips are left out of
        // the text.
        Assert.Equal("""{"X":1}""", JsonUtility.ToJson(new NotMarked()));
        Assert.Equal(4, JsonUtility.FromJson<NotMarked>("""{"X":4}""").X);
        Assert.IsType<Leaf>(JsonUtility.FromJson("""{"Id":3}""", typeof(Leaf)));
    }

    [Fact]
    public void Field_name_text_reads_into_the_tree_with_the_same_kinds()
    {
        // Ratio is the whole number 2, so it reads back as a Double only because the writer keeps
        // the decimal point. 1L << 40 is 1099511627776, beyond the int range, which makes Big a
        // Long.
        var node = JsonNode.Parse(JsonUtility.ToJson(new Leaf { Id = 3, Ratio = 2, Inner = new Inner { Big = 1L << 40 } }));

        Assert.Equal(JsonNodeKind.Int, node["Id"]!.Kind);
        Assert.Equal(JsonNodeKind.Double, node["Ratio"]!.Kind);
        Assert.Equal(JsonNodeKind.Long, node["Inner"]!["Big"]!.Kind);
    }

    [Fact]
    public void Concurrent_use_from_many_threads_gives_the_same_text()
    {
        var expected = JsonUtility.ToJson(new Holder<Shapes> { Entries = [new Shapes { Grid = [[1]] }] });
        var results = new string[64];

        // Each iteration writes only to its own slot of the array, so the results need no lock,
        // and a wrong text is reported after the loop has finished.
        Parallel.For(0, results.Length, i =>
        {
            var value = JsonUtility.FromJson<Holder<Shapes>>(expected);
            results[i] = JsonUtility.ToJson(value);
        });

        Assert.All(results, r => Assert.Equal(expected, r));
    }
}
