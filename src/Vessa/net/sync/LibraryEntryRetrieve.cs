namespace Vessa.Net;

/// <summary>How reading one entry of a configuration group went.</summary>
public struct LibraryEntryRetrieve
{
    public string EntryName;
    public LibraryRetrieveError Error;

    public LibraryEntryRetrieve(string entryName, LibraryRetrieveError error)
    {
        EntryName = entryName;
        Error = error;
    }
}
