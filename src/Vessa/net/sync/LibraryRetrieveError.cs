/*
 * Grades the outcome stored in LibraryEntryRetrieve.
 */
namespace Vessa.Net;

public enum LibraryRetrieveError
{
    UnknownType = -2,
    FailedToReadLoad = -1,
    /// <summary>
    /// Zero, so a default LibraryEntryRetrieve holds this.
    /// </summary>
    None = 0,
    Empty = 1,
}
