using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;

namespace MeritPk.Desktop.Standins;

/// <summary>
/// The phone side's activity on the desktop: there is no advert service, so a requested video "plays" for a
/// short wait and then earns its reward. Like the phone, it calls the proxy back on a thread of its own.
/// </summary>
internal sealed class DesktopActivity(IGameLog log, TimeSpan videoLength)
{
    private PhoneProxy? _proxy;

    public static readonly TimeSpan DefaultVideoLength = TimeSpan.FromSeconds(2);

    public void ADInit(PhoneProxy proxy)
    {
        Volatile.Write(ref _proxy, proxy);
        CallBack("OnInit", "desktop", TimeSpan.Zero);
    }

    public void LoadAd()
    {
        log.Log("desktop stand-in: rewarded video playing");
        CallBack("OnReward", "desktop video", videoLength);
    }

    private void CallBack(string method, string text, TimeSpan after)
    {
        PhoneProxy? proxy = Volatile.Read(ref _proxy);
        if (proxy is null)
        {
            log.Log($"desktop stand-in: {method} has no proxy to call");
            return;
        }
        var thread = new Thread(() =>
        {
            Thread.Sleep(after);
            // An error escaping this thread would end the process; like the engine for a step, log it and go on.
            try
            {
                if (!proxy.Invoke(method, text)) log.Log($"desktop stand-in: the proxy has no {method}");
            }
            catch (Exception e)
            {
                log.Log($"desktop stand-in: {method} failed: {ErrorText.Describe(e)}");
            }
        })
        {
            IsBackground = true,
            Name = "phone side",
        };
        thread.Start();
    }
}
