/*
 * Pins down the 128-bit content version: its text form, strict parsing and computation from
 * content.
 */
using Kiln.Resources;

namespace Kiln.Tests.Resources;

public class ContentHashTests
{
    [Fact]
    public void Text_form_is_32_lower_case_digits_that_parse_back()
    {
        // The first number gives the leading 16 digits. The second is padded, so 0xF00 becomes
        // 0000000000000f00.
        var hash = new ContentHash(0x0123456789ABCDEF, 0x0000000000000F00);

        Assert.Equal("0123456789abcdef0000000000000f00", hash.ToString());
        // Parsing accepts upper case, although output is lower case.
        Assert.True(ContentHash.TryParse("0123456789ABCDEF0000000000000F00", out var parsed));
        Assert.Equal(hash, parsed);
        Assert.True(hash.IsValid);
        Assert.False(ContentHash.Empty.IsValid);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcdef0000000000000f0")]
    [InlineData("0123456789abcdef0000000000000f000")]
    [InlineData("0123456789abcdeg0000000000000f00")]
    [InlineData("+123456789abcdef0000000000000f00")]
    public void Malformed_text_does_not_parse(string? text)
    {
        // The rows cover null, empty, 31 and 33 digits, a non-hex letter and a sign; each leaves
        // the result at Empty.
        Assert.False(ContentHash.TryParse(text, out var hash));
        Assert.Equal(ContentHash.Empty, hash);
    }

    [Fact]
    public void Computed_versions_follow_the_content()
    {
        // Text is hashed as its UTF-8 bytes, so both overloads agree.
        Assert.Equal(ContentHash.Compute("bundle"), ContentHash.Compute("bundle"u8));
        Assert.NotEqual(ContentHash.Compute("bundle"), ContentHash.Compute("bundle2"));
    }
}
