/*
 * Collects the outcome of each configuration group and turns it into one line of text.
 * GetAllSuccess decides between success and failure, and GetReport then asks the failed
 * ConfigApplication entries for their details.
 */
using qmx.core.pools;

namespace Vessa.Net;

/// <summary>The report of applying every configuration group.</summary>
public sealed class ConfigApplicationResult
{
    public List<ConfigApplication> SuccessEntries = new();
    public List<ConfigApplication> FailureEntries = new();
    public bool NoConfig;

    /// <summary>
    /// A null failure list counts as empty, but a missing configuration fails even with no entries.
    /// </summary>
    public bool GetAllSuccess() => !NoConfig && (FailureEntries == null || FailureEntries.Count == 0);

    public string GetReport()
    {
        // Both exits go through ToStringAndFree, which takes the text and gives the builder back,
        // so nothing may use the builder after it.
        var pooled = PooledStringBuilder.GetInstance();
        var builder = pooled.Builder;
        if (GetAllSuccess())
        {
            builder.Append("SUCCESS");
            return pooled.ToStringAndFree();
        }
        builder.Append("FAILURE").Append(" Reason: ");
        // A missing manifest takes precedence, and group failures are then not listed.
        if (NoConfig)
        {
            builder.Append("Failed to get manifest config");
        }
        else if (FailureEntries is { Count: > 0 })
        {
            foreach (var entry in FailureEntries)
            {
                // Null entries and those without an error are skipped, so the reason can stay
                // empty.
                if (entry == null || entry.IsSuccess()) continue;
                builder.Append("In Group ").Append(entry.Group).Append(' ');
                entry.GetReport(builder);
            }
        }
        return pooled.ToStringAndFree();
    }
}
