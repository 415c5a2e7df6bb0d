using MeritPk.Ui.Rendering;

namespace MeritPk.Desktop.Rendering;

/// <summary>Where the window's last picture is kept, so a frame redraws only what changed into it.</summary>
internal interface IKeptPicture : IDisposable
{
    /// <summary>Whether the picture shows the frame drawn last; false after it is made, resized or lost.</summary>
    bool ShowsLastFrame { get; }

    /// <summary>True: <see cref="Show"/> puts the picture in the window itself, and the back buffer must not be swapped.</summary>
    bool InWindow { get; }

    /// <summary>Makes the picture the render target for a frame of the window's size.</summary>
    void DrawInto(int width, int height);

    /// <summary>Forgets the picture, so the next frame redraws all of it.</summary>
    void Forget();

    /// <summary>Brings the picture to the window after a frame that redrew <paramref name="areas"/> (window pixels); none: all of it.</summary>
    void Show(List<RectF> areas);
}
