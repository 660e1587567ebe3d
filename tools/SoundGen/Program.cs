/*
 * Builds a fixed list of sounds from synthesised waveforms and writes them, with a table
 * describing them, into a content folder. Main parses the folder argument, has the folder prepared
 * and hands it to Write. Write goes through the rows, renders each row's synth to a clip, and
 * saves the clip and its table line in the same pass, so the two stay in step. Theme and Arpeggio
 * compose the longer sounds, and both get their pitches from Semitones.
 */
using System.CommandLine;
using Wave = Kiln.Audio.SoundSynth.Wave;
using Kiln.Audio;
using Vessa.Cli;

namespace Vessa.Tools.SoundGen;

/// <summary>
/// Writes the game's placeholder sounds (made here, from plain waveforms) to content/Sounds and
/// the sound table that names them to content/SoundData.txt. Run: dotnet run --project tools/SoundGen [content folder].
/// </summary>
public static class Program
{
    /// <summary>
    /// Type serves as the clip name, the file name and the first table column, so it must be unique
    /// and valid as a file name. Make is a function, so a sound is synthesised when its row is
    /// written and not when the list is built.
    /// </summary>
    private sealed record Row(string Type, Func<SoundSynth> Make, float Volume, float TonedDown, bool Repeat, bool Override, bool Multiple);

    public static int Main(string[] args)
    {
        var command = new ProgramCommand("SoundGen", "Writes the placeholder sounds and the sound table into a content folder.");
        var folder = command.AddArgument(new Argument<string>("content folder")
        {
            Description = "The content folder to write into",
            DefaultValueFactory = _ => "content",
        });
        return command.Run(args, result =>
        {
            // If the folder can't be prepared, nothing is written, and the problem goes to the
            // error stream with its own exit code.
            if (!DataFolder.TryPrepare(result.GetValue(folder) ?? "content", out var content, out var problem))
                return command.Fail(Console.Error, problem, ExitCodes.CannotCreate);
            Write(content);
            return ExitCodes.Ok;
        });
    }

    private static void Write(string content)
    {
        var sounds = Path.Combine(content, "Sounds");
        Directory.CreateDirectory(sounds);
        var rows = new Row[]
        {
            new("HomeTheme", () => Theme(110f, [0, 4, 7, 9]), 0.6f, 0.2f, true, false, false),
            new("AttackTheme", () => Theme(130.81f, [0, 3, 7, 10]), 0.6f, 0.2f, true, false, false),
            new("DefaultClick", () => new SoundSynth(0.06f).Noise(0f, 0.02f, 0.3f).Note(0f, 0.05f, 1200f, 0.4f, Wave.Square, 900f), 0.8f, 0f, false, false, true),
            new("PopupIn", () => new SoundSynth(0.18f).Note(0f, 0.18f, 400f, 0.4f, Wave.Triangle, 800f), 0.7f, 0f, false, false, true),
            new("PopupOut", () => new SoundSynth(0.18f).Note(0f, 0.18f, 800f, 0.4f, Wave.Triangle, 400f), 0.7f, 0f, false, false, true),
            new("SwitchScenes", () => new SoundSynth(0.25f).Noise(0f, 0.25f, 0.25f, 0.1f), 0.6f, 0f, false, false, true),
            new("CollectReward", () => Arpeggio(880f, [0, 4, 7, 12], 0.07f), 0.8f, 0f, false, true, false),
            new("RubyClaim", () => Arpeggio(1046.5f, [0, 7, 12, 19], 0.06f), 0.8f, 0f, false, false, false),
            new("PurchaseSound", () => Arpeggio(659.25f, [0, 4, 7, 12, 16], 0.08f), 0.8f, 0f, false, false, false),
            new("SpinAttack", () => new SoundSynth(0.6f).Note(0f, 0.6f, 200f, 0.5f, Wave.Saw, 60f).Noise(0.05f, 0.4f, 0.2f), 0.8f, 0f, false, false, false),
            new("SpinRaid", () => new SoundSynth(0.6f).Note(0f, 0.6f, 300f, 0.4f, Wave.Square, 600f), 0.8f, 0f, false, false, false),
            new("BombFlying", () => new SoundSynth(1.2f).Note(0f, 1.2f, 1400f, 0.3f, Wave.Sine, 300f).Noise(0.9f, 0.3f, 0.5f), 0.8f, 0f, false, true, false),
            new("AttackPostgame", () => Arpeggio(523.25f, [12, 7, 4, 0], 0.12f), 0.8f, 0f, false, false, false),
        };
        // Replaces an existing table. The writer is flushed when the method ends, so an exception
        // in the loop can leave a shorter table behind.
        using var table = new StreamWriter(Path.Combine(content, "SoundData.txt"));
        table.Write("SoundType|Path|Volume|TonedDownVolume|Repeat|Override|Multiple\n");
        foreach (var row in rows)
        {
            var clip = row.Make().ToClip(row.Type);
            File.WriteAllBytes(Path.Combine(sounds, row.Type + ".wav"), clip.Data);
            // Invariant formatting keeps 0.6 as "0.6" on machines that use a decimal comma. The
            // columns must follow the order of the header, and the path leaves out the ".wav"
            // ending.
            table.Write(FormattableString.Invariant($"{row.Type}|Sounds/{row.Type}|{row.Volume}|{row.TonedDown}|{row.Repeat}|{row.Override}|{row.Multiple}\n"));
        }
        Console.WriteLine($"wrote {rows.Length} sounds to {sounds}");
    }

    /// <summary>A loop of four bars: a bass note and a chord arpeggio per bar, ending where it starts.</summary>
    private static SoundSynth Theme(float root, int[] chord)
    {
        // A beat of 0.25 s times 32 beats gives 8 s, which matches four bars of eight steps.
        // Changing the number of bars means changing the 32 too.
        const float beat = 0.25f;
        var synth = new SoundSynth(beat * 32f);
        int[] bars = [0, 5, 7, 0];
        for (var bar = 0; bar < bars.Length; bar++)
        {
            // For root 110 the second bar is 5 semitones up, about 146.8 Hz. The bass sounds an
            // octave lower at 73.4 Hz, and the arpeggio starts an octave higher at 293.7 Hz.
            var bass = root * Semitones(bars[bar]);
            synth.Note(bar * beat * 8, beat * 8, bass / 2f, 0.25f, Wave.Triangle, attack: 0.02f, release: 0.2f);
            for (var step = 0; step < 8; step++)
            {
                // The remainder wraps the chord, so four chord notes are played twice in a bar.
                var note = bass * 2f * Semitones(chord[step % chord.Length]);
                synth.Note((bar * 8 + step) * beat, beat * 0.9f, note, 0.12f, Wave.Square, attack: 0.01f, release: 0.1f);
            }
        }
        return synth;
    }

    private static SoundSynth Arpeggio(float root, int[] steps, float length)
    {
        // The extra 0.2 s leaves room for the last note, which rings 0.15 s past its step. Four
        // steps of 0.07 s give 0.48 s, and the last note ends at 0.43 s.
        var synth = new SoundSynth(steps.Length * length + 0.2f);
        for (var i = 0; i < steps.Length; i++) synth.Note(i * length, length + 0.15f, root * Semitones(steps[i]), 0.3f, Wave.Triangle, release: 0.12f);
        return synth;
    }

    /// <summary>
    /// Equal temperament: 12 semitones give a factor of 2, 7 give about 1.498, and negative steps
    /// go down. The float divisor matters, since an integer one would round 7 / 12 to 0.
    /// </summary>
    private static float Semitones(int n) => MathF.Pow(2f, n / 12f);
}
