using System.Numerics;
using Raylib_cs;
using Zavod.Engine.Input;

namespace Zavod.Engine.Raylib;

/// <summary>Reads the mouse, keyboard and typed text from the window each frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.LeftShift, Key.LeftShift),
        (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.F12, Key.F12),
    ];

    public void Poll(InputSnapshot snapshot)
    {
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        snapshot.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        snapshot.PrimaryButtonDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.SecondaryButtonDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        snapshot.WheelDelta = Raylib_cs.Raylib.GetMouseWheelMove();
        snapshot.KeysDown.Clear();
        foreach (var (raylibKey, engineKey) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyDown(raylibKey))
            {
                snapshot.KeysDown.Add(engineKey);
            }
        }

        // A key pressed and let go between two frames is gone from the key states but still in the queue of
        // presses: it reads as down for this frame and up in the next, so a quick tap of a key is never lost.
        for (var pressed = Raylib_cs.Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib_cs.Raylib.GetKeyPressed())
        {
            foreach (var (raylibKey, engineKey) in KeyMap)
            {
                if ((int)raylibKey == pressed)
                {
                    snapshot.KeysDown.Add(engineKey);
                }
            }
        }

        // A touch screen's contacts, where the window system reports them as touches. GLFW on X11 turns a single
        // touch into the mouse and reports the mouse as one touch point, so only two or more points are real
        // contacts; with fewer the mouse (and its Ctrl emulation of a second finger) makes the touches.
        snapshot.TouchPoints.Clear();
        var touchCount = Raylib_cs.Raylib.GetTouchPointCount();
        if (touchCount >= 2)
        {
            for (var i = 0; i < touchCount; i++)
            {
                var point = Raylib_cs.Raylib.GetTouchPosition(i);
                snapshot.TouchPoints.Add(new PointerPoint(Raylib_cs.Raylib.GetTouchPointId(i), new Vector2(point.X, height - point.Y)));
            }
        }

        snapshot.TypedCharacters.Clear();
        for (var codepoint = Raylib_cs.Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib_cs.Raylib.GetCharPressed())
        {
            snapshot.TypedCharacters.Add(codepoint);
        }
    }
}
