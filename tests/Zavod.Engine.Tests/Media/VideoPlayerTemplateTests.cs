/*
 * Checks what a VideoPlayer carries over when its template object is instantiated. Audio routes
 * that point inside the template must point to the matching component in the copy, and event
 * handlers must stay behind. Two copies are made so that a change to one can be checked against
 * the other and the template.
 */
using Zavod.Engine.Media;
using Zavod.Engine.Scenes;
using Zavod.Engine.Testing;

namespace Zavod.Engine.Tests.Media;

public sealed class VideoPlayerTemplateTests
{
    [Fact]
    public void ACopyRoutesSoundToItsOwnAudioSourceAndKeepsNoHandlerOfTheTemplate()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("video object");
        var templateSound = template.AddComponent<AudioSource>();
        // Parented to the template, so the route for track 2 leads to a child object and not to
        // the player's own.
        var speakerObject = new GameObject("speaker", template.Transform);
        var templateSpeaker = speakerObject.AddComponent<AudioSource>();
        var templatePlayer = template.AddComponent<VideoPlayer>(p => p.Url = "clip.mp4");
        templatePlayer.SetTargetAudioSource(1, templateSound);
        templatePlayer.SetTargetAudioSource(2, templateSpeaker);
        var templateHandlerCalls = 0;
        templatePlayer.ErrorReceived += (_, _) => templateHandlerCalls++;

        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        var firstPlayer = first.GetComponent<VideoPlayer>()!;
        var secondPlayer = second.GetComponent<VideoPlayer>()!;
        // Routed on the first copy after cloning; the second copy and the template must still have
        // nothing on track 0.
        firstPlayer.SetTargetAudioSource(0, first.GetComponent<AudioSource>());

        Assert.Same(first.GetComponent<AudioSource>(), firstPlayer.GetTargetAudioSource(1));
        Assert.Same(first.Children[0].GetComponent<AudioSource>(), firstPlayer.GetTargetAudioSource(2));
        Assert.Same(second.GetComponent<AudioSource>(), secondPlayer.GetTargetAudioSource(1));
        Assert.Null(secondPlayer.GetTargetAudioSource(0));
        Assert.Null(templatePlayer.GetTargetAudioSource(0));
        Assert.Same(templateSound, templatePlayer.GetTargetAudioSource(1));

        // An empty address makes Play fail at once, without a Step. Had the copy kept the
        // template's handler, the counter would have gone up.
        firstPlayer.Url = string.Empty;
        firstPlayer.Play();
        Assert.NotNull(firstPlayer.LastError);
        Assert.Equal(0, templateHandlerCalls);
    }
}
