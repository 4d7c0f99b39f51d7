/*
 * Mouse, button, key and touch state stays in force from poll to poll until a test changes it,
 * while wheel movement and typed text gather up and are handed over by one Poll only.
 */
using System.Numerics;
using Zavod.Engine.Input;

namespace Zavod.Engine.Testing;

/// <summary>The headless host's input: what a test says the mouse, keys and fingers do, frame by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot state = new();
    private readonly List<int> typed = [];
    private float wheel;

    public Vector2 MousePosition
    {
        get => state.MousePosition;
        set => state.MousePosition = value;
    }

    public bool PrimaryButtonDown
    {
        get => state.PrimaryButtonDown;
        set => state.PrimaryButtonDown = value;
    }

    public HashSet<Key> KeysDown => state.KeysDown;

    public List<PointerPoint> TouchPoints => state.TouchPoints;

    public void Type(string text)
    {
        // Stores whole code points, so a surrogate pair counts as one typed character.
        foreach (var rune in text.EnumerateRunes())
        {
            typed.Add(rune.Value);
        }
    }

    /// <summary>
    /// Adds up between polls: 1 and then 2 give a WheelDelta of 3.
    /// </summary>
    public void Scroll(float delta) => wheel += delta;

    public void Poll(InputSnapshot snapshot)
    {
        var keepWheel = wheel;
        snapshot.CopyFrom(state);
        snapshot.WheelDelta = keepWheel;
        snapshot.TypedCharacters.AddRange(typed);
        typed.Clear();
        wheel = 0;
    }
}
