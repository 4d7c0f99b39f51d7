using Zavod.Engine.Scenes;

namespace Zavod.Engine.Media;

public sealed partial class VideoPlayer
{
    /// <summary>
    /// A copy made from a template starts with no video of its own, no event handlers of the
    /// template, and its own audio routing: a source inside the copied tree is replaced by its copy.
    /// </summary>
    protected internal override void OnCopied(Component original)
    {
        PrepareCompleted = null;
        FrameReady = null;
        LoopPointReached = null;
        ErrorReceived = null;
        session = null;
        ownTexture = null;
        LastError = null;
        ForgetPlayback();

        var routed = audioTargets.ToArray();
        audioTargets = [];
        if (original is not VideoPlayer template)
        {
            return;
        }

        foreach (var (track, source) in routed)
        {
            audioTargets[track] = CounterpartOf(source, template.GameObject, GameObject) ?? source;
        }
    }

    /// <summary>The copy of an audio source of the copied tree, or null for a source outside it.</summary>
    private static AudioSource? CounterpartOf(AudioSource source, GameObject originalOwner, GameObject copyOwner)
    {
        // The copy is not attached yet: its topmost object is the copied tree's root, as many levels up
        // as the original's copied root.
        var copyRoot = copyOwner;
        var originalRoot = originalOwner;
        while (copyRoot.Parent is { } up)
        {
            copyRoot = up;
            originalRoot = originalRoot.Parent!;
        }

        var path = new Stack<int>();
        var item = source.GameObject;
        while (item != originalRoot)
        {
            if (item.Parent is not { } parent)
            {
                return null;
            }

            path.Push(parent.Children.ToList().IndexOf(item));
            item = parent;
        }

        var target = copyRoot;
        while (path.Count > 0)
        {
            target = target.Children[path.Pop()];
        }

        var index = source.GameObject.GetComponents<AudioSource>().ToList().IndexOf(source);
        return target.GetComponents<AudioSource>().ElementAtOrDefault(index);
    }
}
