namespace Vessa.Net;

/// <summary>The back-end refused the log-in; the connection-dropped window opens on it.</summary>
public sealed class ConnectionDroppedSignal;
