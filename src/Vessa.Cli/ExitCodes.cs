namespace Vessa.Cli;

/// <summary>Exit codes of the programs, from the BSD <c>sysexits</c> set so scripts can tell the causes apart.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The command line is wrong: an unknown option, a missing or unusable value.</summary>
    public const int Usage = 64;

    /// <summary>Something the program needs is not there or busy, for example its port.</summary>
    public const int Unavailable = 69;

    /// <summary>A folder or file the program must write cannot be created or written.</summary>
    public const int CannotCreate = 73;
}
