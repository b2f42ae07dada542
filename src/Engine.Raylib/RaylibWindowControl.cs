using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Battlegrid.Engine.Raylib;

/// <summary>
/// The window's size and screen mode as the game asks for them. A request made during a frame is
/// carried out at the start of the next one, between frames, where raylib may change the window.
/// The whole screen is a borderless window the size of the monitor (no change of video mode).
/// </summary>
internal sealed class RaylibWindowControl(EngineLog log) : IWindowControl
{
    private WindowRequest? pending;

    public WindowRequest? Requested { get; private set; }

    public void Apply(WindowRequest request)
    {
        Requested = request.Clamped();
        pending = Requested;
    }

    /// <summary>Takes the state the window opened in as the one asked for, with nothing left to do.</summary>
    public void OpenedAs(WindowRequest request) => Requested = request.Clamped();

    /// <summary>Carries out the last request, if one waits.</summary>
    public void ApplyPending()
    {
        if (pending is not WindowRequest request)
        {
            return;
        }
        pending = null;
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (request.Fullscreen)
        {
            if (!borderless)
            {
                RL.ToggleBorderlessWindowed();
            }
            int monitor = RL.GetCurrentMonitor();
            log.Info($"The window fills the screen ({RL.GetMonitorWidth(monitor)}×{RL.GetMonitorHeight(monitor)})");
            return;
        }
        if (borderless)
        {
            RL.ToggleBorderlessWindowed();
        }
        RL.SetWindowSize(request.Width, request.Height);
        log.Info($"The window is {request.Width}×{request.Height}");
    }
}
