namespace Vessa.Data;

[Serializable]
public class NotificationRegistrationData
{
    public bool Registered;
    public string Token = null!;
}
