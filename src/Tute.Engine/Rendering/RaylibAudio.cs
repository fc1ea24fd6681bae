/*
 * Loads a clip on its first play, then starts its plays in turn on three aliases that share the
 * loaded samples, so up to three overlap.
 */
using Raylib_cs;

namespace Tute.Engine;

/// <summary>Plays sounds through Raylib's audio device; several plays of one clip may overlap.</summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<SoundClip, (Sound main, Sound[] aliases, int next)> loaded = new();

    public void Play(SoundClip clip, float volume)
    {
        if (!loaded.TryGetValue(clip, out var e))
        {
            var main = Raylib.LoadSound(clip.FilePath);
            var aliases = new Sound[3];
            for (int i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(main);
            e = (main, aliases, 0);
        }
        var s = e.aliases[e.next];
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        // The tuple is a copy, so the advanced turn must be stored: 0, 1, 2, 0. A fourth play
        // restarts the first alias.
        loaded[clip] = (e.main, e.aliases, (e.next + 1) % e.aliases.Length);
    }
}
