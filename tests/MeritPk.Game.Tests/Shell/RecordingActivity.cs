using MeritPk.Engine.Platform;

namespace MeritPk.Game.Tests.Shell;

/// <summary>A phone-side activity that records the calls it takes and keeps the proxy it was given.</summary>
public sealed class RecordingActivity
{
    private readonly List<string> _calls = [];

    public PhoneProxy? Proxy { get; private set; }

    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void ADInit(PhoneProxy proxy)
    {
        lock (_calls) _calls.Add("ADInit");
        Proxy = proxy;
    }

    public void LoadAd()
    {
        lock (_calls) _calls.Add("LoadAd");
    }
}
