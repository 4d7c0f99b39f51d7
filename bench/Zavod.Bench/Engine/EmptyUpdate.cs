using Zavod.Engine.Scenes;

namespace Zavod.Bench.Engine;

/// <summary>A component whose Update does nothing: what the frame loop itself costs per object.</summary>
public sealed class EmptyUpdate : Component
{
    protected override void Update()
    {
    }
}
