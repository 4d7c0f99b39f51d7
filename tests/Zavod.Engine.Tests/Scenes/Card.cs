using Zavod.Engine.Scenes;

namespace Zavod.Engine.Tests.Scenes;

/// <summary>A template-like component that points at a part of its own object and keeps a list.</summary>
public class Card : Component
{
    public GameObject? title;

    public GameObject? outside;

    public List<string> words = [];

    public int awakeCount;

    protected override void Awake() => awakeCount++;
}
