/*
 * Runs random action sequences against a PopupRig and checks the queue's rules as frames pass.
 * Each step draws an action and a kind, performs it, then runs a few frames with Check after each.
 * At the end the test closes whatever is up until the queue is empty, and fails if that does not
 * happen within a fixed number of rounds. The seed fixes the sequence, and the history of actions
 * goes into the failure message so that a failing run can be followed.
 */
using System.Numerics;
using Kiln.Input;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;
using static Vessa.UI.UiPrefabType;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// Random sequences of popup and sub-popup opens and closes, back keys, background taps, clearing
/// and kinds without a template, over windows that close at once, after a frame or after their
/// 0.1 s animation. After every frame the queue's promises must hold.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class PopupQueuePropertyTests
{
    public static TheoryData<int> Seeds() => [.. Enumerable.Range(1, 16)];

    /// <summary>
    /// Includes DailyBattleResults, which has no template, and Support, which reports inside its
    /// own close, so the sequences meet failed opens and immediate reports too.
    /// </summary>
    private static readonly UiPrefabType[] Windows = [.. Kinds.PopupKinds, .. Kinds.SubPopupKinds];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_popup_queue_keeps_its_promises_whatever_happens(int seed)
    {
        using var rig = new PopupRig();
        var random = new Random(seed);
        var history = new List<string>();
        for (var step = 0; step < 160; step++)
        {
            // Ten equal outcomes: 0 to 2 open, 3 and 4 close, 5 is the back key, 6 a tap, 7 may
            // clear, and 8 and 9 do nothing but let time pass.
            var what = random.Next(10);
            var kind = Windows[random.Next(Windows.Length)];
            switch (what)
            {
                case 0 or 1 or 2:
                    history.Add("open " + kind);
                    rig.Open(kind);
                    break;
                case 3 or 4:
                    // The kind is drawn blindly, so this often closes something that is queued or
                    // not open at all.
                    history.Add("close " + kind);
                    rig.Close(kind);
                    break;
                case 5:
                    history.Add("back");
                    rig.Host.Input.PressKey(Key.Escape);
                    break;
                case 6:
                    history.Add("tap");
                    rig.Host.Input.Press(new Vector2(5, 5));
                    // One frame passes with the press held, so that press and release do not fall
                    // into the same frame.
                    rig.Host.Step();
                    rig.Host.Input.Release();
                    break;
                // The second draw happens only for a 7, which makes a clear one step in forty;
                // more would keep emptying the queue before it grows.
                case 7 when random.Next(4) == 0:
                    history.Add("clear");
                    rig.Ui.RemoveActivePopup();
                    break;
                default:
                    break;
            }
            // A quarter of the steps run 8 frames; the rest run 0, 1 or 2, so the next action
            // often lands while a close is still pending. With 0, two actions follow each other in
            // one frame.
            var frames = random.Next(4) == 0 ? 8 : random.Next(3);
            for (var f = 0; f < frames; f++)
            {
                rig.Host.Step();
                Check(rig, history);
            }
        }

        // Every request that waits is shown in the end: close whatever is up until nothing is left.
        for (var round = 0; round < 40 && (rig.Popups.HasAnyPopupUp() || rig.Popups.HasNextPopup() || !rig.Popups.IsClear()); round++)
        {
            // The sub-popup goes first because it holds the queue back. When both slots are empty
            // but a report is owed, the round only settles.
            if (rig.Popups.HasSubPopup()) rig.Close(rig.Popups.CurrentSubPopup);
            else if (rig.Popups.HasPopup()) rig.Close(rig.Popups.CurrentPopup);
            rig.Settle();
            Check(rig, history);
        }
        Assert.True(rig.Popups.IsClear() && !rig.Popups.HasNextPopup(), Describe("the queue did not drain", history));
    }

    /// <summary>
    /// The checks in the loop and the one on a waiting popup hold in any frame, even in the middle
    /// of a close. Those after the early return apply only once everything has closed and reported.
    /// </summary>
    private static void Check(PopupRig rig, List<string> history)
    {
        var popups = rig.Popups;
        foreach (var kind in Windows)
        {
            var controller = rig.Controller(kind);
            // A closing window is skipped: its slot is emptied when the close is asked for, while
            // the window stays visible until its animation ends.
            if (!controller.IsOpen() || ((KindProbe)controller).Closing) continue;
            Assert.True(kind == popups.CurrentPopup || kind == popups.CurrentSubPopup, Describe($"{kind} is open but not recorded", history));
        }
        // Hidden is not enough: a window can be hidden with its report still to come, and until
        // then the orchestrator rightly keeps its marker.
        var settled = Windows.All(k => !rig.Controller(k).IsOpen() && !((KindProbe)rig.Controller(k)).AwaitingReport);
        Assert.False(popups.IsClear() && popups.HasNextPopup(), Describe("a popup waits on a clear screen", history));
        if (!settled) return;
        Assert.True(popups.IsClear(), Describe("a slot or marker is left with every window closed and reported", history));
        Assert.True(rig.Background!.LastAction == PopupBackgroundView.AnimAction.Close, Describe("the background stays up with nothing shown", history));
    }

    private static string Describe(string fault, List<string> history) => fault + " after: " + string.Join(", ", history);
}
