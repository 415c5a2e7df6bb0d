namespace MeritPk.Game.Screens;

/// <summary>The ranking window: shows the model's last ranking reply. Each reply opens a new one.</summary>
public class RankPanel
{
    public void Show() => ScreenCalls.Seen("RankPanel.Show()");
}
