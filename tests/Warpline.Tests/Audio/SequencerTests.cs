/*
 * Checks the step sequencer from written notes to rendered sound. Note names are parsed to MIDI
 * numbers, SongBuilder turns pattern text into NoteEvents on a step grid, and AudioEngine plays a
 * built song whose first non-zero sample shows when the note began. Each test builds its own song,
 * so nothing is shared between them.
 */
using Warpline.Engine.Audio;

namespace Warpline.Tests.Audio;

public sealed class SequencerTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("f#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    [InlineData("G9", 127)]
    public void Note_names_map_to_midi_numbers(string name, int midi) => Assert.Equal(midi, SongBuilder.ParseNote(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    [InlineData("")]
    public void Bad_note_names_are_rejected(string name) => Assert.Throws<FormatException>(() => SongBuilder.ParseNote(name));

    [Fact]
    public void A_pattern_places_notes_rests_holds_and_soft_hits_on_the_grid()
    {
        var b = new SongBuilder("t", 120f);
        int lead = b.Add(new Instrument());
        int drum = b.Add(new Instrument { baseNote = 38 });
        // Bar 1 starts at step 16. C4 is 60 + 2 = 62 and two dashes stretch it to 3 steps; E4
        // comes at step 20 as 66. The last dash follows rests, so it lengthens nothing and E4
        // stays 1 step long.
        b.Pattern(lead, 1, "C4 - - . E4 . . -", transpose: 2);
        b.Pattern(drum, 0, "x . o");
        Song s = b.Build(2);
        NoteEvent[] lead1 = [.. s.events.Where(e => e.instrument == lead)];
        Assert.Equal([new NoteEvent(16, lead, 62, 1f, 3f), new NoteEvent(20, lead, 66, 1f, 1f)], lead1);
        NoteEvent[] drums = [.. s.events.Where(e => e.instrument == drum)];
        // The x and the o both take the instrument's baseNote, 38, and differ in velocity.
        Assert.Equal([0, 2], drums.Select(e => e.step));
        Assert.All(drums, e => Assert.Equal(38, e.note));
        Assert.Equal(0.55f, drums[1].velocity, 3);
    }

    [Fact]
    public void A_note_sounds_on_its_step_to_the_sample()
    {
        // 120 BPM, 4 steps a beat: a step is 0.125 s = 6000 frames at 48 kHz.
        var b = new SongBuilder("t", 120f);
        int hit = b.Add(new Instrument { drum = AudioTestKit.Tone(1000f, 0.05f), baseNote = 60, volume = 1f });
        b.Note(hit, 3, 60, 1f);
        var lib = new AudioLibrary { playlistControllerVolume = 1f };
        lib.Add(new Playlist("p", b.Build(1)));
        var e = new AudioEngine(lib, AudioTestKit.Rate);
        e.StartPlaylist("p", false);
        float[] s = AudioTestKit.RenderSeconds(e, 1f);
        // Samples are interleaved in stereo, so half the index is the frame: 3 steps x 6000 =
        // 18000.
        int first = Array.FindIndex(s, v => v != 0f) / 2;
        Assert.InRange(first, 18000, 18002);
    }

    [Fact]
    public void A_song_must_use_instruments_it_has()
    {
        Instrument[] one = [new Instrument()];
        Assert.Throws<ArgumentException>(() => new Song("bad", 120f, 4, 16, one, [new NoteEvent(0, 1, 60, 1f, 1f)]));
    }
}
