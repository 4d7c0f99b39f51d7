/*
 * Shares one started content service among the test classes in this collection.
 */
namespace Zavod.App.Tests.Content;

[CollectionDefinition(Name)]
public sealed class ContentServiceCollection : ICollectionFixture<ContentServiceFixture>
{
    public const string Name = "Content service";
}
