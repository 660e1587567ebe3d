using qmx.core.extensions;

namespace Vessa.Social.Chat;

/// <summary>
/// The messenger-style texts of chat dates, kept by date for the local day they were made on: rows
/// that scroll back into view show their date again without formatting it anew. Main thread only.
/// </summary>
public static class ChatDateTexts
{
    /// <summary>A chat shows far fewer dates; past this the texts are dropped and made again.</summary>
    public const int MaxKept = 4096;

    private static readonly Dictionary<DateTime, string> Texts = [];
    private static DateTime _day;

    public static string Of(DateTime date)
    {
        var today = FormatSources.LocalNow().Date;
        // "Today" and the weekdays move with the day: texts made on another day no longer hold.
        if (today != _day || Texts.Count >= MaxKept)
        {
            Texts.Clear();
            _day = today;
        }
        if (Texts.TryGetValue(date, out var text)) return text;
        text = date.ToMessengerStyleDate();
        Texts[date] = text;
        return text;
    }
}
