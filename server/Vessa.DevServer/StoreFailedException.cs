namespace Vessa.DevServer;

/// <summary>A change the store could not commit (a full disk, for one); nothing of it was kept.</summary>
public sealed class StoreFailedException(string message, Exception inner) : Exception(message, inner);
