using BayRush.Platform.Core;

namespace BayRush.Platform.Net;

/// <summary>Lets a component write <c>Engine.Web</c> and <c>Engine.Urls</c> without the network code knowing the engine.</summary>
public static class NetAccess
{
    extension(EngineCore engine)
    {
        /// <summary>HTTP downloads of documents and pictures; results arrive on the main thread.</summary>
        public WebFetcher Web => engine.Service<WebFetcher>();

        /// <summary>Opens http(s) links in the system browser.</summary>
        public UrlOpener Urls => engine.Service<UrlOpener>();
    }
}
