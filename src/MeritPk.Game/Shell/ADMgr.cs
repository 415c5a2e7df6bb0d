using MeritPk.Engine;
using MeritPk.Game.Model;

namespace MeritPk.Game.Shell;

/// <summary>
/// The bridge to the phone side's rewarded videos: hands it the callback proxy at start, asks it for a video,
/// and turns an earned reward into the model's reward request on the next frame.
/// </summary>
public class ADMgr : Behaviour
{
    public const string ActivityClassSetting = "AndroidActivityClass";
    public const string CallbackInterfaceSetting = "AndroidCallbackInterface";

    /// <summary>Published in the creation step, before the start step hands out the proxy that reads it.</summary>
    public static ADMgr? Instance { get; internal set; }

    // The phone side raises it on its own thread; the frame step takes it with one exchange, so no reward is lost.
    private int _reward;

    public PyloSDKCallBackProxy? pyloProxy;

    /// <summary>True while a reward waits for the next frame.</summary>
    public bool RewardPending => Volatile.Read(ref _reward) != 0;

    [CreateStep]
    private void Awake() => Instance = this;

    [StartStep]
    private void ADStart()
    {
        pyloProxy = new PyloSDKCallBackProxy(Services.BuildSetting(CallbackInterfaceSetting), Services.Log);
        Call("ADInit", pyloProxy);
    }

    [FrameStep]
    private void FrameUpdate()
    {
        if (Interlocked.Exchange(ref _reward, 0) != 0 && PkModel.Instance is { } model) model.RewardVideo();
    }

    /// <summary>Asks the phone side to show a rewarded video; the reward, if earned, comes back through the proxy.</summary>
    public void RewardAD() => Call("LoadAd");

    /// <summary>A reward has been earned. Any thread.</summary>
    public void AndroidToPylo(string str)
    {
        Services.Log.Log("AndroidToPylo str:" + str);
        Interlocked.Exchange(ref _reward, 1);
    }

    /// <summary>A void call on the phone side's activity, looked up afresh each time; a failed call is logged by the bridge.</summary>
    public void Call(string method, params object?[] args) =>
        Services.Phone.CallStatic(Services.BuildSetting(ActivityClassSetting), method, args);
}
