namespace Vessa.App;

/// <summary>Called once, on the first frame tick after start-up.</summary>
public interface IOnFirstFrame
{
    void OnFirstFrame();
}
