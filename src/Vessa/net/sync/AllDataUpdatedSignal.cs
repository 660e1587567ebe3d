namespace Vessa.Net;

/// <summary>Profile, friends and chats have all been refreshed after a resume.</summary>
public sealed class AllDataUpdatedSignal
{
}
