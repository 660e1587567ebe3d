namespace Vessa.App;

/// <summary>The phone's haptic patterns, by kind; the application shell's vibration controller implements it.</summary>
public interface IVibrationController
{
    void Vibrate(VibrationType type);
}

/// <summary>The haptic patterns the client asks for (there is no 4).</summary>
public enum VibrationType
{
    SHORT = 1,
    MEDIUM = 2,
    EXPLOSION = 3,
    /// <summary>A toggle: the first call starts the trickle, the next one winds it down.</summary>
    COIN_TRICKLE = 5,
}
