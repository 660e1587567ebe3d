/*
 * Pins how save and load results turn into a bool and into text. The text is matched exactly, so
 * changing an order of checks, a prefix or a separator in the result types shows up here. The
 * status rows set several problems at once to fix which one is printed, and the last test covers
 * ownership of the error list and copying of the status value.
 */
using System.Text;
using qmx.core.saveio;

namespace Vessa.Tests.core.data.saveio;

public class SaveResultTextTests
{
    /// <summary>
    /// The second argument decides success: ReadFromTmp with None converts to true although the
    /// file code is not None. When the second argument is FileLoadError it only points at the
    /// first, so the first is printed.
    /// </summary>
    [Fact]
    public void Load_results_convert_by_the_record_error_and_print_the_deciding_member()
    {
        var notFound = new SaveLoadResult(FileLoadError.FileNotFound, SaveLoadError.FileLoadError);
        Assert.False(notFound);
        Assert.Equal("FileNotFound", notFound.ToString());
        var fromTwin = new SaveLoadResult(FileLoadError.ReadFromTmp, SaveLoadError.None);
        Assert.True(fromTwin);
        Assert.Equal("None", fromTwin.ToString());
        Assert.Equal("FileEmpty", new SaveLoadResult(FileLoadError.None, SaveLoadError.FileEmpty).ToString());
    }

    /// <summary>
    /// Rows with more than one member set show the precedence: Success hides a rename failure, an
    /// unavailable player save hides a primary error, and a primary error hides a stable one. Each
    /// validation error is followed by a comma and a space, the last included. FromErrors counts
    /// both null and an empty list as valid, so the final row has nothing to report and prints an
    /// empty string.
    /// </summary>
    public static TheoryData<LocalSaveStatus, string> Statuses => new()
    {
        { new LocalSaveStatus { Success = true, PrimarySaveError = FileSaveError.FailedToRename }, "Success" },
        { new LocalSaveStatus { PlayerSaveUnavailable = true, PrimarySaveError = FileSaveError.FailedToRename }, "UNABLE_TO_GET_GAME_STATE" },
        { new LocalSaveStatus { PrimarySaveError = FileSaveError.FailedToReadTemp, StableSaveError = FileSaveError.FailedToRename }, "PRIMARY_SAVE_ERROR: FailedToReadTemp" },
        { new LocalSaveStatus { StableLoadError = new SaveLoadResult(FileLoadError.FailedToRead, SaveLoadError.FileLoadError) }, "STABLE_LOAD_ERROR: FailedToRead" },
        {
            new LocalSaveStatus { ValidationStatus = ValidationStatus.FromErrors([new("coins", "negative"), new("id", "empty")]) },
            "VALIDATION_ERROR: coins-negative, id-empty, "
        },
        { new LocalSaveStatus { ValidationStatus = new ValidationStatus { Success = false } }, "VALIDATION_ERROR: " },
        { new LocalSaveStatus { ValidationStatus = ValidationStatus.FromErrors(null), StableSaveError = FileSaveError.FailedToWriteToTemp, PrevNotFound = true }, "STABLE_SAVE_ERROR: FailedToWriteToTemp" },
        { new LocalSaveStatus { ValidationStatus = ValidationStatus.FromErrors([]) }, "" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Local_save_status_prints_the_first_failure(LocalSaveStatus status, string expected) => Assert.Equal(expected, status.ToString());

    [Fact]
    public void Validation_status_copies_the_callers_buffer()
    {
        var buffer = new List<ValidationError> { new("a", "b") };
        var status = ValidationStatus.FromErrors(buffer);
        // Clearing the list after the status was built proves that the status owns its own copy,
        // so a caller may reuse one buffer for several validations.
        buffer.Clear();
        Assert.False(status);
        Assert.Single(status.Errors!);
        var builder = new StringBuilder();
        Assert.True(status.ToStringBuilder(builder));
        Assert.Equal("a-b, ", builder.ToString());
        // By now the buffer is empty, so the new status is a success: it converts to true, and
        // ToStringBuilder returns false to say there were no errors to write.
        Assert.False(ValidationStatus.FromErrors(buffer).ToStringBuilder(builder));
        Assert.True(ValidationStatus.FromErrors(buffer));

        var fresh = new LocalSaveStatus();
        Assert.False(fresh);
        // SetSuccess returns a changed value and leaves the one it was called on as it was, so a
        // caller that ignores the return value loses the change.
        var done = fresh.SetSuccess(true);
        Assert.True(done);
        Assert.False(fresh.Success);
    }
}
