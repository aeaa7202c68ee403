namespace Warpline.Game.Audio;

/// <summary>A chord by root pitch class (0 = C .. 11 = B) and quality.</summary>
internal readonly record struct Chord(int root, bool minor)
{
    /// <summary>Semitones that move a pattern written on C to this root, staying within a tritone.</summary>
    public int Offset => root > 6 ? root - 12 : root;
}
