using System.Numerics;

namespace BunRun.Engine;

/// <summary>
/// Runs a world without a window: scripted input, whole frames of fixed game time. Tests and the
/// app's --headless mode both use it, so they see the same frame order as the window.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World world) { World = world; }

    public World World { get; }
    public InputState Input => World.Input;

    /// <summary>Screen pixels (origin bottom left) of a point on a 1080 × 1920 canvas.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var s = World.Screen;
        var k = MathF.Sqrt(s.Width / 1080f * (s.Height / 1920f));
        return canvasPoint * k;
    }

    public void PointerDown(Vector2 screen) => Input.SetPointer(screen, true);
    public void PointerMove(Vector2 screen) => Input.MovePointer(screen);
    public void PointerUp() => Input.SetPointer(CurrentPointer, false);
    public void PointerUp(Vector2 screen) => Input.SetPointer(screen, false);
    public Vector2 CurrentPointer => Input.PointerPosition;

    /// <summary>Presses at a screen point, runs a frame, releases, runs a frame.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    public void TapCanvas(Vector2 canvasPoint) => Tap(CanvasToScreen(canvasPoint));

    public void Key(Key key) => Input.TapKey(key);
    public void Focus(bool focused) => Input.SetFocus(focused);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step();
    }

    /// <summary>Runs as many frames as make up the given game time at time scale 1 (0.02 s each).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / World.Time.CaptureDeltaTime));

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step();
        }
        return condition();
    }
}
