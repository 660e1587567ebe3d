using System.Text;

namespace Vessa.Net;

/// <summary>The report of applying one configuration group.</summary>
public sealed class ConfigApplication
{
    public readonly string Group;
    public readonly List<LibraryEntryRetrieve> EntryErrors = new();
    public ConfigApplicationError Error;

    public ConfigApplication(string group) => Group = group ?? string.Empty;

    /// <summary>No group error (no changes count as success) and no entry error.</summary>
    public bool IsSuccess() => Error >= 0 && EntryErrors.Count == 0;

    public void GetReport(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (EntryErrors.Count == 0)
        {
            builder.Append(' ').Append(Error.ToString());
            return;
        }
        for (var i = 0; i < EntryErrors.Count; i++)
        {
            if (i > 0) builder.Append(", ");
            builder.Append(EntryErrors[i].EntryName).Append(':').Append(EntryErrors[i].Error.ToString());
        }
    }
}
