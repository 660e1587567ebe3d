namespace Vessa.Attack;

/// <summary>The full-screen notice that assets are still loading.</summary>
public interface IAssetLoadingIndicator
{
    void ShowAssetLoading(bool show);
}
