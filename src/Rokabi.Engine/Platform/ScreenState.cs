namespace Rokabi.Engine;

/// <summary>What the game knows of the display: the render resolution and the requests it makes of the platform.</summary>
public sealed class ScreenState
{
    public ScreenState(int width, int height, bool isHandheld = false)
    {
        Width = SceneStartWidth = width;
        Height = SceneStartHeight = height;
        IsHandheld = isHandheld;
    }

    /// <summary>Current render resolution in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The resolution when the loaded scene began, before any change the scene itself requested.</summary>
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

    /// <summary>Notes the current resolution as the one the scene being loaded starts from.</summary>
    internal void MarkSceneStart()
    {
        SceneStartWidth = Width;
        SceneStartHeight = Height;
        // Pacing asked for belongs to the scene that asked: a menu after a match is paced by the platform again.
        TargetFrameRate = VSyncCount = -1;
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
