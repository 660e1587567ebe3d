using qmx.core.saveio;
using Vessa.Data;

namespace Vessa.SaveCrashProbe;

/// <summary>
/// Saves a chat history that grows by one message per save through the save service, until killed: history
/// N holds messages 1 to N, each saying its own number.
/// </summary>
public static class ChatHistoryProbe
{
    public static int Run(string folder)
    {
        var saves = new PlayerDataSaveService(folder);
        var n = saves.LoadChatHistory(out var loaded) && Count(loaded) is var c and > 0 ? c : 0;
        var announced = false;
        while (true)
        {
            n++;
            var status = saves.SaveChatHistory(History(n));
            if (!status.Success)
            {
                Console.Error.WriteLine($"chat history save {n} failed: {status.FailureReason}");
                return 1;
            }
            if (!announced)
            {
                Console.Out.WriteLine($"ready {n}");
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    public static LocalChatHistoryData History(int n)
    {
        var chat = new ChatInfo { ChatId = "C-F1", Members = new(), MessageHistory = new(), AttackHistory = new() };
        for (var i = 1; i <= n; i++) chat.MessageHistory.Add(new MessageHistoryEntry { MessageId = i, SenderUserId = "F1", Time = i, Message = "message " + i });
        return new LocalChatHistoryData { History = [chat], UnsentMessages = new() };
    }

    /// <summary>The number of a whole history (messages 1 to N in order); -1 for anything else.</summary>
    public static int Count(LocalChatHistoryData? history)
    {
        if (history?.History is not [{ MessageHistory: { } messages }]) return -1;
        for (var i = 0; i < messages.Count; i++)
            if (messages[i] is not { } m || m.MessageId != i + 1 || m.Message != "message " + (i + 1)) return -1;
        return messages.Count;
    }
}
