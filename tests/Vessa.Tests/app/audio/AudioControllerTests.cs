/*
 * Checks the sound controller: how it reads the sound table, and which events it raises for play,
 * stop and switch requests. The table tests pass text straight to the parser through a small
 * helper and look at the rows and the logged warnings. The event tests build a rig over the
 * shipped content, or an empty folder, and collect the events as text in the order they arrive. A
 * request is handed over first and raised on the next frame, so these tests step the host before
 * they expect anything.
 */
using System.Globalization;
using Kiln.Audio;
using Kiln.Diagnostics;
using Vessa.App;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.app.audio;

public class AudioControllerTests
{
    [Fact]
    public void Every_sound_the_client_plays_is_a_row_of_the_shipped_table_whose_clip_loads()
    {
        var rig = new AudioRig();
        // Joins the controller's own list with names that other classes ask for, so that a renamed
        // sound or a missing row fails here instead of staying silent in the game.
        string[] asked = [.. AudioController.PlayedSounds, new ButtonDelegate().Sound, UiOrchestrator.SwitchScenesSound,
            IAudioController.PopupInSound, IAudioController.PopupOutSound];
        Assert.Equal(13, AudioController.PlayedSounds.Distinct().Count());
        foreach (var name in asked.Distinct())
        {
            Assert.True(rig.Audio.TryGetSound(name, out var model), $"no row for {name}");
            Assert.True(rig.Resources.TryLoad<AudioClip>(model.Path, out var clip), $"{name}: no clip at {model.Path}");
            Assert.True(clip.Length > 0.02f, $"{name}: the clip is empty");
            Assert.InRange(model.Volume, 0.05f, 1f);
            // The two themes must loop and all other sounds must not; a looping effect would hold
            // its source.
            Assert.Equal(name is AudioController.HomeTheme or AudioController.AttackTheme, model.Repeat);
        }
        Assert.True(rig.Audio.Sounds[AudioController.HomeTheme].TonedDownVolume < rig.Audio.Sounds[AudioController.HomeTheme].Volume);
    }

    public static TheoryData<string, string, float, bool> Volumes => new()
    {
        // culture, volume field, read volume, warned
        { "de-DE", "0.8", 0.8f, false },
        { "de-DE", "0,8", 0.8f, false },
        { "fr-FR", "0.25", 0.25f, false },
        { "en-US", "1", 1f, false },
        { "en-US", " 0.5 ", 0.5f, false },
        { "de-DE", "1.5", 1f, true },
        { "en-US", "8", 1f, true },
        { "en-US", "-0.2", 0f, true },
        { "en-US", "loud", 0f, true },
        { "en-US", "", 0f, true },
        { "en-US", "NaN", 0f, true },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void Volumes_read_in_the_invariant_form_first_and_are_kept_within_0_to_1(string culture, string field, float expected, bool warned)
    {
        // The culture is saved and restored in the finally block because the parser reads the
        // current one as its second choice.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var log = new LogCapture();
            // Only the volume field varies. The toned-down volume stays at 0.2 in the invariant
            // form, so it also shows that one bad field does not spoil its neighbour.
            var table = Read($"SoundType|Path|Volume|TonedDownVolume|Repeat|Override|Multiple\nTick|Sounds/Tick|{field}|0.2|False|False|False");

            // The invariant form is tried first, so 0.8 stays 0.8 on a German device, and 0,8 is
            // then read by the device's own format. Values outside the range are clamped, 1.5 to 1
            // and -0.2 to 0, and text that is no number gives 0; these cases warn.
            Assert.Equal(expected, table["Tick"].Volume, 4);
            Assert.Equal(0.2f, table["Tick"].TonedDownVolume, 4);
            Assert.Equal(warned, log.Warnings.Any(w => w.Contains("volume")));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_table_format_takes_either_separator_any_line_ending_and_logs_the_rows_it_cannot_use()
    {
        using var log = new LogCapture();
        // One text mixes the line endings: a carriage return with a line feed, a lone carriage
        // return, and a blank line at the end. The flags vary in case and padding, and none of
        // this may cause a warning.
        var comma = Read("SoundType,Path,Volume,TonedDownVolume,Repeat,Override,Multiple\r\nA,Sounds/A,0.5,0,  true ,FALSE,False\rB,Sounds/B,1,0,False,True,tRUE\r\n\r\n");
        Assert.Equal(["A", "B"], comma.Keys);
        Assert.True(comma["A"].Repeat);
        Assert.False(comma["A"].Override);
        Assert.True(comma["B"].Override);
        Assert.True(comma["B"].Multiple);
        Assert.Empty(log.Warnings);

        var messy = Read("SoundType|Path|Volume|TonedDownVolume|Repeat|Override|Multiple\n" +
            "Short|Sounds/Short|0.5\n" +
            "Twice|Sounds/First|0.5|0|False|False|False\n" +
            "Twice|Sounds/Second|0.5|0|False|False|False\n" +
            "Odd|Sounds/Odd|0.5|0|yes|False|False");
        // The row with too few fields is gone, while the row with the unreadable flag stays and
        // reads that flag as false.
        Assert.Equal(["Twice", "Odd"], messy.Keys);
        Assert.Equal("Sounds/First", messy["Twice"].Path);
        Assert.False(messy["Odd"].Repeat);
        Assert.Equal(3, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("line 2") && w.Contains("skipped"));
        Assert.Contains(log.Warnings, w => w.Contains("line 4") && w.Contains("first row stays"));
        Assert.Contains(log.Warnings, w => w.Contains("line 5") && w.Contains("'yes'"));
    }

    [Fact]
    public void Without_a_sound_table_the_error_is_logged_once_and_every_request_does_nothing()
    {
        using var dir = new TempDir();
        // The capture must exist before the rig, because the rig's constructor already reads the
        // table and logs the error.
        using var log = new LogCapture();
        var rig = new AudioRig(content: dir.Path);
        // The second call after the one in the rig's constructor; the error must still be counted
        // once.
        rig.Audio.EarlyInitialize();
        Assert.Equal(1, log.Count("File wasn't found SoundData"));
        Assert.Empty(rig.Audio.Sounds);

        var raised = Listen(rig.Audio);
        rig.Audio.PlaySound(AudioController.DefaultClick, 0f);
        rig.Audio.PlayTheme(AudioController.HomeTheme);
        rig.Host.Step(2);
        Assert.Empty(raised);
    }

    [Fact]
    public void Unknown_and_empty_names_raise_no_event()
    {
        var rig = new AudioRig();
        var raised = Listen(rig.Audio);
        // Names are matched exactly: wrong case or a leading space makes an unknown name, and null
        // must not throw.
        foreach (var name in new[] { "NoSuchSound", "", null!, "hometheme", " HomeTheme" })
        {
            rig.Audio.PlaySound(name, 0f);
            rig.Audio.PlayTheme(name);
            rig.Audio.StopSound(name);
        }
        rig.Host.Step(2);
        Assert.Empty(raised);

        rig.Audio.PlaySound(AudioController.RubyClaim, 0.5f);
        rig.Audio.PlayTheme(AudioController.AttackTheme);
        Assert.Empty(raised); // handed over, raised on the next frame
        rig.Host.Step();
        Assert.Equal(["play RubyClaim Clip_A 0.5", "play AttackTheme Ambience_A 0"], raised);
    }

    [Fact]
    public void A_request_from_a_worker_thread_is_raised_and_played_on_the_main_thread()
    {
        var rig = new AudioRig();
        rig.StartHomeTheme();
        // Loads the clip beforehand, so that the sound can start in the very frame that raises the
        // request.
        rig.Warm(AudioController.RubyClaim);
        var main = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        // Subscribed after the warm-up, so the play made there is not in the list.
        rig.Audio.OnUISoundPlay += (_, _, _) => raisedOn.Add(Environment.CurrentManagedThreadId);

        var worker = new Thread(() => rig.Audio.PlaySound(AudioController.RubyClaim, 0f));
        worker.Start();
        // After the join the request has certainly been made, so the empty list shows that it
        // waits for the main thread and not that the worker was slow.
        worker.Join();
        Assert.Empty(raisedOn);
        Assert.False(rig.EffectHolding(AudioController.RubyClaim)!.IsPlaying);

        rig.Host.Step();
        Assert.Equal([main], raisedOn);
        Assert.True(rig.EffectHolding(AudioController.RubyClaim)!.IsPlaying);
    }

    [Fact]
    public void The_music_switch_is_raised_before_the_home_theme_or_the_stop_it_brings()
    {
        var rig = new AudioRig();
        var raised = Listen(rig.Audio);
        rig.Audio.ChangeMusicState(true);
        rig.Audio.ChangeMusicState(false);
        rig.Audio.ChangeSoundState(false);
        rig.Host.Step();
        // Each switch event comes before its effect, so a listener already knows that music is on
        // when the home theme arrives. A theme request raised first could be ignored by a player
        // that still has music off.
        Assert.Equal(["music True", "play HomeTheme Ambience_A 0", "music False", "stop theme", "effects False"], raised);
    }

    /// <summary>
    /// Parses into a new dictionary on each call, so rows from one text cannot count as repeated
    /// names in another.
    /// </summary>
    private static Dictionary<string, SoundModel> Read(string text)
    {
        var table = new Dictionary<string, SoundModel>();
        AudioController.ReadTable(text, "test table", table);
        return table;
    }

    /// <summary>
    /// Collects all events in one list, which keeps their order across different events. It must be
    /// attached before the requests under test. The play texts use the invariant format, so a delay
    /// of 0.5 reads the same on any machine.
    /// </summary>
    private static List<string> Listen(AudioController audio)
    {
        var raised = new List<string>();
        audio.OnUISoundPlay += (m, t, d) => raised.Add(FormattableString.Invariant($"play {m.SoundType} {t} {d}"));
        audio.OnThemePlay += (m, t, d) => raised.Add(FormattableString.Invariant($"play {m.SoundType} {t} {d}"));
        audio.OnUISoundStop += m => raised.Add("stop " + m.SoundType);
        audio.OnStopThemeSound += () => raised.Add("stop theme");
        audio.OnChangeMusicState += on => raised.Add("music " + on);
        audio.OnChangeSoundState += on => raised.Add("effects " + on);
        return raised;
    }
}
