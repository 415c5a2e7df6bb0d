namespace MeritPk.Engine.Audio;

/// <summary>A behaviour that plays clips on its object, one at a time.</summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;

    /// <summary>Plays the clip once, ending whatever this source played before. A null clip plays nothing.</summary>
    public void Play(AudioClip? clip)
    {
        _voice?.Stop();
        _voice = clip is null ? null : Services.Audio.Play(clip);
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }
}
