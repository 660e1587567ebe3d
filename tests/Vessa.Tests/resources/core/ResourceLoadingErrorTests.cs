/*
 * Checks that a loading error equals a kind whatever its message, and that its text tells a null
 * message, printed as "empty", from an empty one, printed as nothing.
 */
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

public sealed class ResourceLoadingErrorTests
{
    [Theory]
    [InlineData(LoadingError.HttpError, null, "Type: HttpError Message: empty")]
    [InlineData(LoadingError.FileError, "", "Type: FileError Message: ")]
    [InlineData(LoadingError.ConnectionError, "timed out", "Type: ConnectionError Message: timed out")]
    public void An_error_compares_with_a_kind_by_its_kind_only_and_prints_both_parts(LoadingError type, string? message, string text)
    {
        var error = new ResourceLoadingError(type, message);

        // The text has to tell the two cases apart, because failure reports are built from it.
        Assert.Equal(text, error.ToString());
        Assert.True(error == type);
        Assert.True(error != LoadingError.None);
    }
}
