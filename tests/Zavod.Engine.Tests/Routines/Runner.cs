using System.Collections;
using Zavod.Engine.Scenes;

namespace Zavod.Engine.Tests.Routines;

/// <summary>A component that runs whatever routine a test gives it.</summary>
public class Runner : Component
{
    public Zavod.Engine.Routines.Routine Run(IEnumerator routine) => StartRoutine(routine);
}
