using System.Globalization;
using MeritPk.Engine;
using MeritPk.Engine.Audio;

namespace MeritPk.Game.Shell;

/// <summary>
/// The background music: plays the first clip, checks every 10 s, moves on to the next clip after three
/// checks that found silence, and grows its list by one "Sound/bgm" clip a check up to 18 entries.
/// </summary>
public class BgmMgr : Behaviour
{
    public const string ClipPathPrefix = "Sound/bgm";
    public const double CheckSeconds = 10;
    public const int SilentChecksBeforeChange = 3;

    public AudioSource? mAudioSource;

    /// <summary>The playlist: the scene's clips first, then those loaded at run time; a clip that was not found is a null entry.</summary>
    public List<AudioClip?> clips = [];

    public int _clip_idx;
    public int _bgmCount = 18;
    public int _Sec;

    [StartStep]
    private void BgmStart()
    {
        mAudioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        if (clips.Count == 0) return;
        mAudioSource.Play(clips[_clip_idx]);
        InvokeRepeating(onInvoke, CheckSeconds, CheckSeconds);
    }

    private void onInvoke()
    {
        if (!mAudioSource!.IsPlaying)
        {
            _Sec++;
            if (_Sec >= SilentChecksBeforeChange) ChangeBgm();
        }
        // One clip a check, whether or not it exists: an absent one keeps its place in the cycle.
        if (clips.Count < _bgmCount)
            clips.Add(Services.Resources.LoadAudio(ClipPathPrefix + (clips.Count + 1).ToString(CultureInfo.InvariantCulture)));
    }

    public void ChangeBgm()
    {
        _clip_idx++;
        if (_clip_idx >= clips.Count) _clip_idx = 0;
        mAudioSource!.Play(clips[_clip_idx]);
        _Sec = 0;
    }
}
