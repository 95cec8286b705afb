using Busway.Engine.Hosting;
using Busway.Engine.Input;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// One frame of the windowed game, in the order the player gets it: the host's steps, the window's own keys, the
/// view drawn, any screenshot taken from the back buffer, the frame shown, the sound fed, the end-of-frame waits.
/// The game's loop and the benchmark run this same routine, so what the benchmark times is the player's frame.
/// </summary>
/// <param name="dataDir">Where F12's screenshots go.</param>
public sealed class DesktopFrame(GameHost host, DesktopView view, RaylibAudio audio, Screenshots shots, string dataDir)
{
    public GameHost Host => host;
    public DesktopView View => view;
    public Screenshots Shots => shots;

    /// <summary>Runs one frame that advances the game by <paramref name="delta"/> seconds of real time.</summary>
    public void Run(double delta)
    {
        host.SkipAhead(delta);
        host.BeginFrame(delta);
        // Read from the engine's input, like every other key, so that a quick tap lands too. The settings page
        // shows the same choice: F11 goes through the player's setting.
        var input = host.Context.Input;
        if (input.GetKeyDown(Key.F11)) host.Context.Player.Fullscreen = !host.Context.Player.Fullscreen;
        if (input.GetKeyDown(Key.F12)) shots.RequestNumbered(dataDir, host.Context.Clock.Frame);
        BeginDrawing();
        view.Draw(host);
        shots.Capture();
        EndDrawing();
        audio.Update(host.Context.Clock.UnscaledDeltaTime);
        host.EndFrame();
        ReleaseLastScene();
    }

    private Engine.Objects.Scene? _drawn;

    /// <summary>
    /// After the first frame of a scene that replaced another, the memory of the one before and of the new one's
    /// building goes back to the system at once. The collector would otherwise keep it committed for the rest of the
    /// drive, since a frame of play allocates nothing and so never asks it to look again. The first frame of a new
    /// scene is a long one already; a frame of play never pays for this.
    /// </summary>
    private void ReleaseLastScene()
    {
        var scene = host.Scene;
        if (scene == _drawn) return;
        bool replaced = _drawn != null;
        _drawn = scene;
        if (replaced) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
