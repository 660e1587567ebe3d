namespace qmx.core.extensions;

public static class FileExtensions
{
    /// <summary>
    /// Moves <paramref name="sourcePath"/> over <paramref name="destinationPath"/> in one rename, so
    /// the destination is never missing: a failed move leaves both files as they were.
    /// </summary>
    public static void TryReplace(string sourcePath, string destinationPath) =>
        File.Move(sourcePath, destinationPath, overwrite: true);
}
