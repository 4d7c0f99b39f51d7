using Zavod.Engine.Scenes;

namespace Zavod.App.Shell;

public static class Utils
{
    /// <summary>
    /// Marks every present child for destruction at the end of the frame. Until then the children still
    /// exist and count, so the walk by index sees each one once; children added after the call stay.
    /// </summary>
    public static void RemoveChildrenFromTransform(Transform transform)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            EngineObject.Destroy(transform.GetChild(i).GameObject);
        }
    }
}
