namespace Warpline.Engine.Audio;

/// <summary>One note of a song: when (in steps), which instrument, which MIDI note, how loud and how long.</summary>
public readonly record struct NoteEvent(int step, int instrument, int note, float velocity, float lengthSteps);
