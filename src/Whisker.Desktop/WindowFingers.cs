using System.Numerics;
using Whisker.Engine.Scene;

namespace Whisker.Desktop;

/// <summary>
/// The window's pointers as the game's fingers: the mouse is finger 0, touches get small indices from 1 up, as
/// a phone numbers its fingers. Losing focus, being minimised and changing size each let go of everything held,
/// so no finger stays down and the next press starts afresh. Points are the game's screen pixels.
/// </summary>
public sealed class WindowFingers(Stage stage)
{
    private readonly Dictionary<ulong, int> touches = [];

    /// <summary>True from a press of the left button to its release, or until the window lets go of it.</summary>
    public bool MouseDown { get; private set; }

    public void MousePress(Vector2 at)
    {
        MouseDown = true;
        stage.Fingers.Press(0, at);
    }

    public void MouseMove(Vector2 at)
    {
        if (MouseDown)
            stage.Fingers.Move(0, at);
    }

    /// <summary>A release after the window let go of the press is the end of nothing, and is dropped.</summary>
    public void MouseLift(Vector2 at)
    {
        if (!MouseDown)
            return;
        MouseDown = false;
        stage.Fingers.Lift(0, at);
    }

    public void TouchPress(ulong id, Vector2 at) => stage.Fingers.Press(TouchIndex(id), at);

    public void TouchMove(ulong id, Vector2 at) => stage.Fingers.Move(TouchIndex(id), at);

    public void TouchLift(ulong id, Vector2 at)
    {
        stage.Fingers.Lift(TouchIndex(id), at);
        touches.Remove(id);
    }

    public void FocusChanged(bool focused)
    {
        if (!focused)
            Forget();
        stage.SetFocus(focused);
    }

    /// <summary>A minimised window has lost the player's attention as much as its focus.</summary>
    public void Minimised()
    {
        Forget();
        stage.SetFocus(false);
    }

    /// <summary>The game's screen now sits elsewhere in the window: what was held under the pointer is let go.</summary>
    public void Resized()
    {
        Forget();
        stage.ReleaseInput();
    }

    private void Forget()
    {
        MouseDown = false;
        touches.Clear();
    }

    private int TouchIndex(ulong id)
    {
        if (touches.TryGetValue(id, out int i))
            return i;
        i = 1;
        while (touches.ContainsValue(i))
            i++;
        touches[id] = i;
        return i;
    }
}
