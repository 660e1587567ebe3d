namespace Vessa.App;

/// <summary>The phone's haptic patterns, by kind; the application shell's <see cref="VibrationController"/> implements it.</summary>
public interface IVibrationController
{
    void Vibrate(VibrationController.TYPE type);
}
