/*
 * Covers parsing, listing, random choice and flag splitting for enums through EnumParser and
 * EnumTools. A plain enum with consecutive values serves the name and number cases, and a flags
 * enum with a zero member serves the bit cases. Random choice is tested twice, once with a stubbed
 * generator that fixes the index and once statistically with a seeded one.
 */
using qmx.core.extensions;

namespace Vessa.Tests.core.extensions;

public class EnumHelperTests
{
    public enum Letter { A = 0, B = 1, C = 2 }

    [Flags]
    public enum Flags { None = 0, One = 1, Two = 2, Four = 4 }

    private sealed class FixedRandom(int index) : Random
    {
        /// <summary>
        /// Clamped to the last valid index, so a large index cannot break the contract that the
        /// result stays below maxValue.
        /// </summary>
        public override int Next(int maxValue) => Math.Min(index, maxValue - 1);
    }

    /// <summary>
    /// A number without a declared member is still accepted, giving (Letter)7. A comma list is
    /// combined bitwise: A is 0 and C is 2, so "A,C" yields C.
    /// </summary>
    [Theory]
    [InlineData("B", Letter.B)]
    [InlineData("\"C\"", Letter.C)]
    [InlineData(" B ", Letter.B)]
    [InlineData("7", (Letter)7)]
    [InlineData("A,C", Letter.C)]
    public void GetEnumElementFromName_reads_names_numbers_and_quoted_names(string text, Letter expected)
    {
        Assert.Equal(expected, EnumParser.Default.GetEnumElementFromName<Letter>(text));
    }

    [Fact]
    public void GetEnumElementFromName_refuses_wrong_case()
    {
        Assert.Throws<ArgumentException>(() => EnumParser.Default.GetEnumElementFromName<Letter>("b"));
        Assert.True(EnumParser.Default.IsEnumElementDefined<Letter>("B"));
        // The definition check does not trim, although parsing accepts the same text with spaces
        // around it.
        Assert.False(EnumParser.Default.IsEnumElementDefined<Letter>(" B"));
    }

    [Fact]
    public void Member_tables_and_names()
    {
        Assert.Equal([Letter.A, Letter.B, Letter.C], EnumParser.Default.GetElementsOfEnum<Letter>());
        Assert.Equal(new string?[] { "A", "B", "C" }, EnumParser.Default.GetElementNamesOfEnum<Letter>());
        Assert.Null(EnumParser.Default.GetEnumElementName((Letter)9));
    }

    /// <summary>
    /// With B excluded the candidates are A and C, so index 1 means C.
    /// </summary>
    [Theory]
    [InlineData(0, Letter.A)]
    [InlineData(1, Letter.C)]
    public void GetRandomEnumElement_draws_by_index_among_the_rest(int index, Letter expected)
    {
        Assert.Equal(expected, new EnumParser(new FixedRandom(index)).GetRandomEnumElement(Letter.B));
    }

    [Fact]
    public void GetRandomEnumElement_is_uniform_over_the_remaining_members()
    {
        // The fixed seed keeps the counts repeatable for a given runtime, so the range check does
        // not fail by chance.
        var parser = new EnumParser(new Random(5));
        var counts = new Dictionary<Flags, int>();
        for (var i = 0; i < 4000; i++)
        {
            var drawn = parser.GetRandomEnumElement(Flags.None);
            counts[drawn] = counts.GetValueOrDefault(drawn) + 1;
        }
        // Three members left, each drawn near 1333 times: the first and last as often as the middle one.
        Assert.All(counts.Values, c => Assert.InRange(c, 1150, 1520));
        // A member that was never drawn has no entry for the range check to examine, so the number
        // of entries is checked too.
        Assert.Equal(3, counts.Count);
    }

    /// <summary>
    /// 5 is One plus Four. None has no bits and therefore counts as contained in the value, which
    /// is why it appears in both rows.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { Flags.None, Flags.One, Flags.Four })]
    [InlineData(0, new[] { Flags.None })]
    public void GetValues_collects_the_contained_flags(int value, Flags[] expected)
    {
        var buffer = new List<Flags>();
        Assert.True(EnumTools.Default.GetValues((Flags)value, buffer));
        Assert.Equal(expected, buffer);
    }

    [Fact]
    public void TryIntoToEnum_accepts_only_declared_numbers()
    {
        Assert.True(EnumTools.Default.TryIntoToEnum<Letter>(2, out var c));
        Assert.Equal(Letter.C, c);
        Assert.False(EnumTools.Default.TryIntoToEnum<Letter>(3, out var missing));
        // On failure the out value is the enum's default, and A is the member with value 0.
        Assert.Equal(Letter.A, missing);
        Assert.Equal(Letter.A, EnumTools.Default.TryIntoToEnum<Letter>(42));
    }
}
