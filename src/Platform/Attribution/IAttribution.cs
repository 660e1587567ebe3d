namespace Platform;

/// <summary>The attribution SDK: started once per process with the app's token.</summary>
public interface IAttribution
{
    bool IsStarted { get; }

    void Start(AttributionConfig config);
}
