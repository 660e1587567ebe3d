namespace qmx.core.saveio;

/// <summary>One failed check of a record about to be saved.</summary>
public struct ValidationError
{
    public string Name;
    public string Error;

    public ValidationError(string name, string error)
    {
        Name = name;
        Error = error;
    }

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}", Name, Error);
}
