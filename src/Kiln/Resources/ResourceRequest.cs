namespace Kiln.Resources;

/// <summary>An asynchronous load of one built-in resource.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>The loaded asset once done; null when nothing of the wanted type is at the path.</summary>
    public object? Asset { get; private set; }

    internal void Start(Func<object?> load) => RunInBackground(() => Asset = load(), _ => Asset = null);

    public override string ToString() => $"ResourceRequest '{Path}'";
}
