/*
 * Shares one VideoClips instance among the test classes that name this collection, which xUnit
 * runs one after another.
 */
namespace Zavod.Engine.Tests.Media;

[CollectionDefinition(Name)]
public sealed class VideoClipsCollection : ICollectionFixture<VideoClips>
{
    public const string Name = "Video clips";
}
