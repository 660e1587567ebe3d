namespace Vessa.Net;

/// <summary>The app came back after being away long enough to need a full profile refresh.</summary>
public sealed class LongLostFocus
{
}
