namespace Vessa.Commerce;

public partial class ConsentController
{
    /// <summary>The providers the consent window lists, for analytics and for advertising.</summary>
    public sealed class Settings
    {
        public List<PrivacyProviderData> Analytics = [];

        public List<PrivacyProviderData> Advertising = [];
    }

    /// <summary>One provider and the address of its privacy policy.</summary>
    public sealed class PrivacyProviderData
    {
        public string Provider = string.Empty;

        public string ProviderLink = string.Empty;
    }
}
