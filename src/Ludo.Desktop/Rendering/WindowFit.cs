namespace Ludo.Desktop.Rendering;

/// <summary>
/// The window's opening size on a monitor: the canvas's portrait shape, as tall as 90% of the monitor
/// allows (the rest is left to the title bar and the task bar), narrowed when the monitor is too slim
/// for that height. Pure arithmetic so that every screen size can be checked without one.
/// </summary>
public static class WindowFit
{
    const float Share = 0.9f;

    public static (int Width, int Height) For(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (540, 960);
        var aspect = Letterbox.CanvasWidth / Letterbox.CanvasHeight;
        var height = MathF.Floor(monitorHeight * Share);
        var width = MathF.Floor(height * aspect);
        if (width > monitorWidth * Share)
        {
            width = MathF.Floor(monitorWidth * Share);
            height = MathF.Floor(width / aspect);
        }
        return ((int)width, (int)height);
    }
}
