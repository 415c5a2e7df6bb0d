using MeritPk.Engine;
using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;
using MeritPk.Ui;

namespace MeritPk.Desktop.Standins;

/// <summary>
/// The phone side's activity on the desktop: there is no advert service, so a requested video "plays" for a
/// set time on the scene's clock, shown by a full-screen <see cref="VideoPanel"/>, and then earns its reward.
/// Like a phone's advert, it plays one video at a time and refuses another while one plays. Like the phone,
/// it calls the proxy back on a thread of its own; the panel goes on the first frame after that call returned.
/// </summary>
internal sealed class DesktopActivity(TimeSpan videoLength, string package) : Behaviour
{
    public static readonly TimeSpan DefaultVideoLength = TimeSpan.FromSeconds(2);

    // Idle → Asked (LoadAd, any thread) → Playing → Reporting (main thread) → Reported (phone-side thread) → Idle.
    private const int Idle = 0, Asked = 1, Playing = 2, Reporting = 3, Reported = 4;

    private int _phase = Idle;
    private PhoneProxy? _proxy;
    private VideoPanel? _panel;
    private bool _panelLooked;
    private double _startedAt;

    /// <summary>The panel once a video has asked for it; null before, or when the package has none.</summary>
    internal VideoPanel? Panel => _panel;

    /// <summary>True from the accepted request until the panel has gone.</summary>
    public bool IsPlaying => Volatile.Read(ref _phase) != Idle;

    public void ADInit(PhoneProxy proxy)
    {
        Volatile.Write(ref _proxy, proxy);
        CallBack(proxy, "OnInit", "desktop", done: null);
    }

    public void LoadAd()
    {
        if (Interlocked.CompareExchange(ref _phase, Asked, Idle) != Idle)
        {
            Log.Log("desktop stand-in: a video is already playing");
            return;
        }
        Log.Log("desktop stand-in: rewarded video playing");
    }

    [FrameStep]
    private void Play()
    {
        switch (Volatile.Read(ref _phase))
        {
            case Asked:
                _startedAt = Scene.Time;
                ShowPanel();
                Volatile.Write(ref _phase, Playing);
                Advance();
                break;
            case Playing:
                Advance();
                break;
            case Reported:
                _panel?.Hide();
                Volatile.Write(ref _phase, Idle);
                break;
        }
    }

    private void Advance()
    {
        double elapsed = Scene.Time - _startedAt, length = videoLength.TotalSeconds;
        _panel?.Progress(elapsed, length);
        if (elapsed < length) return;
        Volatile.Write(ref _phase, Reporting);
        if (Volatile.Read(ref _proxy) is { } proxy)
        {
            CallBack(proxy, "OnReward", "desktop video", done: () => Volatile.Write(ref _phase, Reported));
            return;
        }
        Log.Log("desktop stand-in: OnReward has no proxy to call");
        Volatile.Write(ref _phase, Reported);
    }

    private void ShowPanel()
    {
        if (!_panelLooked)
        {
            _panelLooked = true;
            _panel = VideoPanel.Create(Services.Get<UiContext>(), package);
            if (_panel is null) Log.Log("desktop stand-in: the package has no video panel; the video plays unseen");
        }
        _panel?.Show(Services.Get<UiContext>().Stage);
    }

    private void CallBack(PhoneProxy proxy, string method, string text, Action? done)
    {
        IGameLog log = Log;
        var thread = new Thread(() =>
        {
            // An error escaping this thread would end the process; like the engine for a step, log it and go on.
            try
            {
                if (!proxy.Invoke(method, text)) log.Log($"desktop stand-in: the proxy has no {method}");
            }
            catch (Exception e)
            {
                log.Log($"desktop stand-in: {method} failed: {ErrorText.Describe(e)}");
            }
            done?.Invoke();
        })
        {
            IsBackground = true,
            Name = "phone side",
        };
        thread.Start();
    }
}
