using System.Diagnostics.CodeAnalysis;

namespace Zavod.Engine.Scenes;

public static class EngineObjectExtensions
{
    /// <summary>The liveness test: false for null and for an object destroyed at the end of an earlier frame.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.IsDestroyed;
}
