using MeritPk.Engine;

namespace MeritPk.Game.Shell;

/// <summary>The bridge to the phone side that shows rewarded videos.</summary>
public class ADMgr : Behaviour
{
    public static ADMgr? Instance { get; internal set; }

    /// <summary>Asks the phone side for a rewarded video.</summary>
    public void RewardAD()
    {
    }
}
