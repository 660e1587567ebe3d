namespace Vessa.App;

public partial class SettingsController
{
    /// <summary>The web addresses the settings window links to.</summary>
    public sealed class Settings
    {
        public string SupportLink = string.Empty;

        public string PrivacyPolicyLink = string.Empty;

        public string TermsAndConditionsLink = string.Empty;

        /// <summary>The product's page on the social network ("LIKE").</summary>
        public string SocialPageLink = string.Empty;
    }
}
