namespace Rokabi.Engine;

/// <summary>What the game knows of the display: the render resolution and the requests it makes of the platform.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height, bool isHandheld = false)
    {
        Width = DisplayWidth = SceneStartWidth = width;
        Height = DisplayHeight = SceneStartHeight = height;
        IsHandheld = isHandheld;
    }

    /// <summary>Current render resolution in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The window's (or device screen's) size in pixels, as the host last reported it.</summary>
    public int DisplayWidth { get; private set; }
    public int DisplayHeight { get; private set; }
    /// <summary>The window's size when the loaded scene began: scenes fit their camera and canvases to it.</summary>
    public int SceneStartWidth { get; private set; }
    public int SceneStartHeight { get; private set; }
    /// <summary>True on phones and tablets; the desktop is not a handheld device.</summary>
    public bool IsHandheld { get; }
    /// <summary>Frames per second the game asks for (-1: the platform's default pacing). Each scene load starts at -1.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0 off, 1 every vertical blank, -1 the platform's default pacing. Each scene load starts at -1.</summary>
    public int VSyncCount { get; set; } = -1;
    /// <summary>True once the game asked the screen never to sleep.</summary>
    public bool NeverSleep { get; set; }
    /// <summary>The full-screen part of the last resolution request; the desktop leaves it to the player.</summary>
    public bool FullScreenRequested { get; private set; }

    /// <summary>Notes the window's size as the one the scene being loaded starts from.</summary>
    internal void MarkSceneStart()
    {
        SceneStartWidth = DisplayWidth;
        SceneStartHeight = DisplayHeight;
        // Pacing asked for belongs to the scene that asked: a menu after a match is paced by the platform again.
        TargetFrameRate = VSyncCount = -1;
    }

    /// <summary>The host reports the window's size (a resized window is fitted from the next scene load on); an empty size is ignored.</summary>
    public void SetDisplaySize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        DisplayWidth = width;
        DisplayHeight = height;
    }

    /// <summary>Changes the render resolution; the host shows it scaled to fit its window.</summary>
    public void RequestResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        Width = width;
        Height = height;
        FullScreenRequested = fullScreen;
    }
}
