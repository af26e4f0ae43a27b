using Lockhouse.Engine;

namespace Lockhouse.Desktop;

/// <summary>What a window does around the host's phases of a frame.</summary>
internal interface IWindowSurface
{
    /// <summary>Opens the picture of the frame.</summary>
    void BeginDrawing();

    /// <summary>The window's own part once the frame has ended: its layers over the scene, its keys, screenshots.</summary>
    void Finish();

    /// <summary>Shows the picture.</summary>
    void Present();
}

/// <summary>
/// The order of one window frame: input and simulation, drawing, end of frame,
/// present. Nothing is drawn before the simulation of the frame has run, and
/// the end-of-frame routines (a photo reading the picture) run while the
/// picture holds the scene and nothing of the window's own layers.
/// </summary>
internal static class WindowFrame
{
    public static void Run(GameHost host, float dt, IWindowSurface window)
    {
        host.Update(dt);
        window.BeginDrawing();
        host.Draw();
        host.EndFrame();
        window.Finish();
        window.Present();
    }
}
