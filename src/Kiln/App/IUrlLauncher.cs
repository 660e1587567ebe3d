namespace Kiln.App;

/// <summary>Hands an already checked link to the system's browser or store app.</summary>
public interface IUrlLauncher
{
    /// <returns>False when the system could not start anything for the link.</returns>
    bool Launch(Uri url);
}
