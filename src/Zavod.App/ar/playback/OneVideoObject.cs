using System.Collections;
using Zavod.App.AR.Scanner;
using Zavod.Engine.Scenes;

namespace Zavod.App.AR.Playback;

/// <summary>
/// Keeps one video object in the scene, on the current target. A visitor who scans a second print
/// must see that print's video: the first print's video object (inactive under its hidden target, or
/// still shown) would otherwise keep the registered player and canvas, and the new one would remove
/// itself. So the old one goes first, with the player canvas it moved under the interface root, and
/// the new one is placed once they are gone.
/// </summary>
public static class OneVideoObject
{
    /// <summary>
    /// Removes, at the end of this frame, every video object under a target other than
    /// <paramref name="current"/>; true when there was one.
    /// </summary>
    public static bool RemoveElsewhere(ImageTargetHooks current, IEnumerable<GameObject> targets)
    {
        var removed = false;
        foreach (var target in targets)
        {
            if (!target.IsAlive() || ReferenceEquals(target, current.GameObject))
            {
                continue;
            }

            foreach (var video in target.GetComponentsInChildren<VideoPlayerController>(includeInactive: true))
            {
                if (video.GetComponent<VideoPlayerStuff>()?.canvas is { } canvas && canvas.IsAlive())
                {
                    canvas.SetActive(false);
                    EngineObject.Destroy(canvas);
                }

                video.GameObject.SetActive(false);
                EngineObject.Destroy(video.GameObject);
                removed = true;
            }
        }

        return removed;
    }

    /// <summary>A frame routine that runs <paramref name="place"/> in the next frame, when the removed objects are gone.</summary>
    public static IEnumerator PlaceAfterRemoval(Action place)
    {
        yield return null;
        place();
    }
}
