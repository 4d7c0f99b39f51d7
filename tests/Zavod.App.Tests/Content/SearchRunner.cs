using System.Collections;
using Zavod.Engine.Routines;
using Zavod.Engine.Scenes;

namespace Zavod.App.Tests.Content;

/// <summary>The caller of a search: a component that starts the search routine on itself.</summary>
public sealed class SearchRunner : Component
{
    public Routine Run(IEnumerator routine) => StartRoutine(routine);
}
