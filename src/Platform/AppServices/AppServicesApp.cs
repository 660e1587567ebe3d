namespace Platform;

/// <summary>The app-services default app instance, handed out once the dependency check passed.</summary>
public sealed record AppServicesApp(string Name);
