using System.Numerics;
using Zavod.Engine.Input;

namespace Zavod.Engine.Testing;

/// <summary>Finger gestures for scene tests, played frame by frame on a headless host (screen pixels, origin bottom-left).</summary>
public static class FingerScript
{
    /// <summary>Presses the mouse at <paramref name="from"/>, moves it in equal steps to <paramref name="to"/> over <paramref name="frames"/> frames, and releases it.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int frames, float deltaTime = 1f / 60f, bool release = true)
    {
        host.Input.MousePosition = from;
        host.Input.PrimaryButtonDown = true;
        host.Step(1, deltaTime);
        for (var i = 1; i <= frames; i++)
        {
            host.Input.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            host.Step(1, deltaTime);
        }

        if (release)
        {
            host.Input.PrimaryButtonDown = false;
            host.Step(1, deltaTime);
        }
    }

    /// <summary>Holds or lets go of Ctrl, which turns a mouse drag into two fingers and the wheel into a pinch.</summary>
    public static void HoldControl(this HeadlessHost host, bool held)
    {
        if (held)
        {
            host.Input.KeysDown.Add(Key.LeftControl);
        }
        else
        {
            host.Input.KeysDown.Remove(Key.LeftControl);
        }
    }

    /// <summary>Types text into the frame's input and steps one frame.</summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        host.Input.Type(text);
        host.Step();
    }

    /// <summary>Presses a key with Ctrl held, over two frames.</summary>
    public static void PressWithControl(this HeadlessHost host, Key key)
    {
        host.HoldControl(true);
        host.PressKey(key);
        host.HoldControl(false);
    }
}
