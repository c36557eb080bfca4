using BayRush.Platform.Core;

namespace BayRush.Platform.Ads;

/// <summary>Lets a component write <c>Engine.AdMob</c> and <c>Engine.AudienceNetwork</c> without the ad code knowing the engine.</summary>
public static class AdsAccess
{
    extension(EngineCore engine)
    {
        /// <summary>Serves both ad networks.</summary>
        public AdStandIn AdStandIn => engine.Service<AdStandIn>();

        public IAdMobNetwork AdMob => engine.Service<AdStandIn>();

        public IAudienceNetwork AudienceNetwork => engine.Service<AdStandIn>();
    }
}
