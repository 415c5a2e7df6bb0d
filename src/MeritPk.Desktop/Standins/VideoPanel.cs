using MeritPk.Ui;

namespace MeritPk.Desktop.Standins;

/// <summary>
/// What the player sees while the stand-in's video plays: the package's full-screen "VideoPanel" over the
/// whole stage, with the seconds left and a bar. Its backing takes every tap, so nothing under it is tapped.
/// </summary>
internal sealed class VideoPanel
{
    public const string ComponentName = "VideoPanel";

    private readonly Component _view;
    private readonly TextField? _countdown;
    private readonly ProgressBar? _progress;
    private int _shownSeconds = -1;

    private VideoPanel(Component view)
    {
        _view = view;
        _countdown = view.GetChild<TextField>("countdown");
        _progress = view.GetChild<ProgressBar>("progress");
        // Over everything the stage holds, also a window opened while the video plays.
        _view.SortingOrder = int.MaxValue;
        _view.Visible = false;
    }

    /// <summary>The panel from the loaded package, or null when the package has none.</summary>
    public static VideoPanel? Create(UiContext ui, string package) =>
        ui.Packages.CreateObject(package, ComponentName) is Component view ? new VideoPanel(view) : null;

    public bool IsShown => _view.IsShown;

    public Component View => _view;

    public void Show(Stage stage)
    {
        if (_view.Parent != stage.Root) stage.Root.AddChild(_view);
        _shownSeconds = -1;
        _view.Visible = true;
    }

    /// <summary>Shows how far the video is; the text changes only when the whole seconds left do.</summary>
    public void Progress(double elapsed, double length)
    {
        double left = Math.Max(0, length - elapsed);
        int seconds = (int)Math.Ceiling(left);
        if (seconds != _shownSeconds && _countdown is not null)
        {
            _shownSeconds = seconds;
            _countdown.Text = $"{seconds}秒后获得奖励";
        }
        if (_progress is not null) _progress.Value = length > 0 ? Math.Min(1, elapsed / length) : 1;
    }

    public void Hide() => _view.Visible = false;
}
