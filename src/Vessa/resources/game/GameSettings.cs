using Kiln.Networking;
using Kiln.Resources;

namespace Vessa.Resources;

/// <summary>The game settings the loaders read (a stand-in until the shell's settings record carries them).</summary>
public static class GameSettings
{
    public sealed class Settings
    {
        /// <summary>Shown while a picture loads, after it failed, and for an id that names no picture.</summary>
        public Texture? DefaultAvatar;

        /// <summary>The social network's picture host with its scheme, e.g. "https://graph.example"; https except for this machine.</summary>
        public string GraphHost = "https://graph.invalid";

        /// <summary>Largest picture download or cache file read.</summary>
        public long MaxPictureBytes = 2L * 1024 * 1024;

        /// <summary>A picture download that has not finished by then fails as a connection error.</summary>
        public TimeSpan PictureTimeout = TimeSpan.FromSeconds(20);

        /// <summary>Decoded pictures kept in memory; beyond it the least recently used unheld ones are released.</summary>
        public int MaxDecodedPictures = 128;

        /// <summary>A bundle download that has not finished by then fails as a connection error (and is retried once).</summary>
        public TimeSpan BundleTimeout = TimeSpan.FromSeconds(60);

        /// <summary>Largest bundle download.</summary>
        public long MaxBundleBytes = 64L * 1024 * 1024;

        /// <summary>What the web loader gives every picture download, and the cap on reading a cache file back.</summary>
        public WebRequestOptions PictureRequestOptions => new() { Timeout = PictureTimeout, MaxBytes = MaxPictureBytes };

        /// <summary>What the bundle loader gives every download.</summary>
        public WebRequestOptions BundleRequestOptions => new() { Timeout = BundleTimeout, MaxBytes = MaxBundleBytes };
    }
}
