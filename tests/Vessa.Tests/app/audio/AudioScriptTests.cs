/*
 * Checks what the audio sources do when the controller's events reach the sound player: restarts,
 * full sources, overlapping one-shots, theme cross-fades, toned-down volume and the music and
 * effects switches. Each test sends a request through the controller, steps the headless host and
 * then reads the clip, volume and position of the sources. Clips load in the background on first
 * use, so tests either warm them or wait in real time before they count frames. The themes and the
 * effects use separate groups of sources.
 */
using Vessa.App;

namespace Vessa.Tests.app.audio;

public class AudioScriptTests
{
    /// <summary>
    /// The test framework creates the class anew for each test, so each starts with a fresh rig
    /// that has music and effects switched on.
    /// </summary>
    private readonly AudioRig _rig = new();

    private const string Ruby = AudioController.RubyClaim;
    private const string Reward = AudioController.CollectReward; // marked Override

    [Fact]
    public void An_override_effect_restarts_on_its_source_and_a_playing_plain_one_does_not()
    {
        _rig.StartHomeTheme();
        // With both clips loaded, a play takes effect in the next frame, which the one-frame
        // checks below depend on.
        _rig.Warm(Ruby, Reward);

        var reward = _rig.PlayUntilSounding(Reward);
        _rig.Host.Step(10);
        // Ten frames are about 0.17 seconds, so the position is clearly past the start before the
        // restart is asked for.
        Assert.True(reward.Time > 0.1f);
        _rig.Audio.PlaySound(Reward, 0f);
        _rig.Host.Step();
        Assert.Same(reward, _rig.EffectHolding(Reward));
        Assert.True(reward.IsPlaying);
        // After one frame of 1/60 second a restarted sound stands at about 0.017, inside this
        // bound; one that kept playing would be beyond 0.1.
        Assert.InRange(reward.Time, 0f, 0.02f);

        var ruby = _rig.PlayUntilSounding(Ruby);
        _rig.Host.Step(10);
        var before = ruby.Time;
        _rig.Audio.PlaySound(Ruby, 0f);
        _rig.Host.Step();
        Assert.True(ruby.Time > before, "a plain effect that plays was restarted");
        // The repeated request must not take a second source for the same clip either.
        Assert.Single(_rig.EffectSources, s => ReferenceEquals(s.Clip, _rig.Clip(Ruby)));
    }

    [Fact]
    public void With_four_effect_sources_busy_a_new_effect_is_dropped()
    {
        string[] busy = [Ruby, AudioController.PurchaseSound, AudioController.SpinAttack, AudioController.SpinRaid];
        _rig.StartHomeTheme();
        // The fifth sound is warmed too, so that its absence later means it was dropped and not
        // that its clip was still loading.
        _rig.Warm([.. busy, AudioController.AttackPostgame]);

        foreach (var sound in busy) _rig.Audio.PlaySound(sound, 0f);
        _rig.Host.Step();
        Assert.All(_rig.EffectSources, s => Assert.True(s.IsPlaying));
        _rig.Audio.PlaySound(AudioController.AttackPostgame, 0f);
        _rig.Host.Step();
        Assert.Null(_rig.EffectHolding(AudioController.AttackPostgame));
        // Sources are filled in order from the first to the fourth, so the clips must match the
        // list in the order asked. It also shows that the new effect replaced none of them.
        Assert.Equal(busy, _rig.EffectSources.Select(s => s.Clip!.Name));

        // Once one has finished, there is room again.
        _rig.Host.Step(60);
        // The dropped effect is not kept for later; it has to be asked for again.
        _rig.Audio.PlaySound(AudioController.AttackPostgame, 0f);
        _rig.Host.Step();
        Assert.True(_rig.EffectHolding(AudioController.AttackPostgame)!.IsPlaying);
    }

    [Fact]
    public void Multiple_effects_overlap_as_one_shots_on_the_first_effect_source_and_the_effects_switch_stops_new_ones()
    {
        _rig.StartHomeTheme();
        var first = _rig.Source(SoundBehaviourType.Clip_A);
        // First plays load their clips in the background; later ones sound in the frame they arrive.
        foreach (var sound in new[] { AudioController.DefaultClick, IAudioController.PopupInSound })
        {
            _rig.Audio.PlaySound(sound, 0f);
            Assert.True(_rig.Until(() => first.OneShotCount > 0));
            // Stopping clears the one-shot count, so the next wait in the loop cannot pass on a
            // one-shot left over from the sound before.
            first.Stop();
        }
        _rig.Audio.PlaySound(AudioController.DefaultClick, 0f);
        _rig.Audio.PlaySound(AudioController.DefaultClick, 0f);
        _rig.Audio.PlayPopupSound(false);
        _rig.Host.Step();
        // Two clicks and one popup sound overlap as three one-shots on one source, without
        // restarting each other.
        Assert.Equal(3, first.OneShotCount);
        // One-shots do not occupy a source: no clip is set and IsPlaying stays false, so all four
        // remain free for ordinary effects.
        Assert.Null(_rig.EffectHolding(AudioController.DefaultClick));
        Assert.All(_rig.EffectSources, s => Assert.False(s.IsPlaying));

        _rig.Audio.ChangeSoundState(false);
        _rig.Host.Step(30);
        Assert.Equal(0, first.OneShotCount);
        _rig.Audio.PlaySound(AudioController.DefaultClick, 0f);
        _rig.Audio.PlaySound(Ruby, 0f);
        // Both kinds are asked for while effects are off, a one-shot and an ordinary effect, and
        // neither may reach a source.
        _rig.Host.Step(5);
        Assert.Equal(0, first.OneShotCount);
        Assert.Null(_rig.EffectHolding(Ruby));
    }

    [Fact]
    public void The_home_theme_starts_when_the_main_scene_is_ready_and_asking_for_it_again_changes_nothing()
    {
        Assert.All(_rig.ThemeSources, s => Assert.False(s.IsPlaying)); // silent until the main scene is ready
        var home = _rig.StartHomeTheme();
        Assert.True(home.Loop);
        Assert.True(home.Clip!.Streamed);
        // Remembered so that the check below can tell a theme that played on from one that was
        // restarted.
        var time = home.Time;

        _rig.Audio.PlayTheme(AudioController.HomeTheme);
        _rig.Host.Step(3);
        Assert.Same(home, _rig.ThemePlaying(AudioController.HomeTheme));
        Assert.True(home.Time > time);
        Assert.Equal(0.6f, home.Volume, 4);
        Assert.Single(_rig.ThemeSources, s => s.IsPlaying);
    }

    [Fact]
    public void A_theme_change_cross_fades_to_the_new_theme_within_20_frames()
    {
        var home = _rig.StartHomeTheme();
        _rig.Audio.PlayTheme(AudioController.AttackTheme);
        // The new theme may still be loading, so this waits in real time; frames of the fade are
        // counted only once it is playing.
        Assert.True(_rig.Until(() => _rig.ThemePlaying(AudioController.AttackTheme) != null));
        var attack = _rig.ThemePlaying(AudioController.AttackTheme)!;
        Assert.NotSame(home, attack);

        var frames = 0;
        var lastHome = home.Volume;
        // The bound of 40 ends the loop if the old theme keeps playing, and the range check below
        // then fails.
        while (home.IsPlaying && frames < 40)
        {
            Assert.True(home.Volume <= lastHome, "the outgoing theme got louder");
            lastHome = home.Volume;
            _rig.Host.Step();
            frames++;
        }
        // At least one frame rules out a hard cut, and 20 is the longest fade allowed.
        Assert.InRange(frames, 1, 20);
        // The faded source gives up its clip, which frees it for the next theme, as the way back
        // shows.
        Assert.Null(home.Clip);
        Assert.Equal(0.6f, attack.Volume, 4);

        // And back: the freed source takes the home theme.
        _rig.Audio.PlayTheme(AudioController.HomeTheme);
        Assert.True(_rig.Until(() => !attack.IsPlaying, 40));
        Assert.Same(home, _rig.ThemePlaying(AudioController.HomeTheme));
        Assert.Equal(0.6f, home.Volume, 4);
    }

    [Fact]
    public void A_popup_lowers_the_theme_to_its_toned_down_volume_and_its_closing_raises_it_back()
    {
        var home = _rig.StartHomeTheme();
        _rig.Audio.TuneDownThemeSound();
        // The change of volume is a fade as well, so it gets 20 frames to reach 0.2, and the same
        // again to return to 0.6.
        _rig.Host.Step(20);
        Assert.Equal(0.2f, home.Volume, 4);
        _rig.Audio.TuneUpThemeSound();
        _rig.Host.Step(20);
        Assert.Equal(0.6f, home.Volume, 4);
        Assert.True(home.IsPlaying);
    }

    [Fact]
    public void A_popup_opening_during_a_cross_fade_leaves_only_the_new_theme_sounding()
    {
        var home = _rig.StartHomeTheme();
        _rig.Audio.PlayTheme(AudioController.AttackTheme);
        Assert.True(_rig.Until(() => _rig.ThemePlaying(AudioController.AttackTheme) != null));
        // Three frames in, both themes can still be sounding, so the popup interrupts a fade that
        // is under way.
        _rig.Host.Step(3);
        _rig.Audio.TuneDownThemeSound();
        _rig.Host.Step(20);

        var attack = Assert.Single(_rig.ThemeSources, s => s.IsPlaying);
        Assert.Same(_rig.ThemePlaying(AudioController.AttackTheme), attack);
        // The old theme must be stopped and released, not left hanging at the volume it had when
        // the popup opened.
        Assert.Null(home.Clip);
        Assert.True(attack.Volume <= 0.2f + 1e-4f);
        _rig.Audio.TuneUpThemeSound();
        _rig.Host.Step(20);
        Assert.Equal(0.6f, attack.Volume, 4);
    }

    [Fact]
    public void With_music_off_themes_are_ignored_until_it_is_switched_on_which_plays_the_home_theme()
    {
        var rig = new AudioRig(music: false);
        rig.Bus.Fire(new MainSceneReadySignal());
        rig.Host.Step(2);
        rig.Audio.PlayTheme(AudioController.AttackTheme);
        // The condition cannot hold, so this simply runs 30 frames with real time between them,
        // enough for a wrongly started theme to show itself.
        rig.Until(() => false, 30);
        Assert.All(rig.ThemeSources, s => Assert.False(s.IsPlaying));
        Assert.False(rig.Script.SoundMusic);
        Assert.True(rig.Script.SoundEffects);

        rig.Audio.ChangeMusicState(true);
        // The home theme comes up, not the attack theme asked for earlier: a request made while
        // music is off is not remembered.
        Assert.True(rig.Until(() => rig.ThemePlaying(AudioController.HomeTheme) is { Volume: >= 0.6f - 1e-4f }));

        rig.Audio.ChangeMusicState(false);
        // One frame is enough here, as switching music off stops and clears both theme sources at
        // once instead of fading them.
        rig.Host.Step();
        Assert.All(rig.ThemeSources, s => Assert.False(s.IsPlaying));
        Assert.All(rig.ThemeSources, s => Assert.Null(s.Clip));
        Assert.Null(rig.Script.CurrentAmbience);
    }

    [Fact]
    public void Stopping_an_effect_stops_the_source_that_holds_it()
    {
        _rig.StartHomeTheme();
        var reward = _rig.PlayUntilSounding(Reward);
        _rig.Audio.StopSound(Reward);
        // The stop is handed over like a play request, so it reaches the source on the next frame.
        _rig.Host.Step();
        Assert.False(reward.IsPlaying);
    }
}
