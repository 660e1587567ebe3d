namespace Vessa.UI;

/// <summary>One shared flag: a custom full-screen animation is in progress (bound as a single instance).</summary>
public class CustomAnimationHelper
{
    public bool DoingCustomAnimation;
}
