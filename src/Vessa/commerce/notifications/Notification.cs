/*
 * Holds the texts, delay and extra data of one local notification as plain fields, with no checks
 * of its own.
 */
using System.Globalization;

namespace Vessa.Commerce.Notifications;

/// <summary>One local notification waiting to be scheduled.</summary>
public sealed class Notification
{
    public int Id;
    public string Title = string.Empty;
    public string MessageAndroid = string.Empty;
    public string MessageIOS = string.Empty;
    /// <summary>Delay from scheduling.</summary>
    public int Seconds;
    public bool Sound;
    public Dictionary<string, string>? UserData;

    /// <summary>
    /// Gives the Android text, so ToString prints that one and leaves MessageIOS out.
    /// </summary>
    public string Message => MessageAndroid;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "id = {0} :: Title = {1} :: Message = {2} :: Seconds = {3}", Id, Title, Message, Seconds);
}
