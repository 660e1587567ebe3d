namespace Vessa.Social;

/// <summary>A log-in flow started (true) or ended (false).</summary>
public sealed class LoggingFacebookChangedSignal
{
    public LoggingFacebookChangedSignal(bool state) => State = state;

    public bool State { get; }
}

/// <summary>A log-in flow started.</summary>
public sealed class LoggingInFacebookSignal
{
}

/// <summary>The log-in flow's progress, 0 to 1.</summary>
public readonly record struct LoadingProgressChangedSignal(float Progress);

/// <summary>A log-in flow ended with success; the game may start.</summary>
public sealed class LoggedInFacebookSignal
{
}

/// <summary>Right after <see cref="LoggedInFacebookSignal"/>.</summary>
public sealed class LoggedInGameSignal
{
}
