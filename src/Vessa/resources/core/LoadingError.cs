/*
 * Sorts load failures by kind; zero, the default, means none.
 */
namespace qmx.core.resources;

/// <summary>Why a load failed.</summary>
public enum LoadingError
{
    None = 0,
    HttpError = 1,
    ConnectionError = 2,
    BundleLoading = 3,
    ContentError = 4,
    FileError = 5,
}
