namespace Engine.Tests.Net;

/// <summary>All web request tests share one local server.</summary>
[CollectionDefinition(Name)]
public sealed class HttpServerCollection : ICollectionFixture<TestHttpServer>
{
    public const string Name = "local http server";
}
