namespace Warpline.Engine.Audio;

/// <summary>A named list of songs played one after another on the playlist controller.</summary>
public sealed class Playlist
{
    /// <summary>Creates a playlist of <paramref name="songs"/>.</summary>
    public Playlist(string name, params Song[] songs)
    {
        if (songs.Length == 0) throw new ArgumentException("a playlist needs at least one song", nameof(songs));
        this.name = name;
        this.songs = songs;
    }

    /// <summary>The name the game starts it by.</summary>
    public string name { get; }

    /// <summary>Songs in playing order.</summary>
    public Song[] songs { get; }
}
