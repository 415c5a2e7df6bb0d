using MeritPk.Engine.Logging;
using MeritPk.Engine.Platform;

namespace MeritPk.Game.Shell;

/// <summary>What the phone side calls back, on its own thread, about its adverts. Holds nothing of the game's.</summary>
public sealed class PyloSDKCallBackProxy(string interfaceName, IGameLog log) : PhoneProxy(interfaceName)
{
    public void OnInit(string str) => log.Log("OnInit" + str);

    public void OnReward(string str) => ADMgr.Instance?.AndroidToPylo(str);
}
