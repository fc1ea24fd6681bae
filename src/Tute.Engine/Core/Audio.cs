namespace Tute.Engine;

/// <summary>A WAV file that sound sources play.</summary>
public sealed class SoundClip
{
    public string Path { get; }
    public string FilePath { get; }
    internal object? Native;

    public SoundClip(string path, string filePath)
    {
        Path = path;
        FilePath = filePath;
    }
}

/// <summary>Plays sounds; silent where there is no audio device.</summary>
public interface IAudioBackend
{
    void Play(SoundClip clip, float volume);
}

public sealed class SilentAudio : IAudioBackend
{
    public void Play(SoundClip clip, float volume) { }
}

/// <summary>A sound source on a scene object. Every play is counted, heard or not.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        PlayCount++;
        Engine.Audio.Play(Clip, Volume);
    }
}
