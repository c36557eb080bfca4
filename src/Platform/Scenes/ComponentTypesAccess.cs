using BayRush.Platform.Core;

namespace BayRush.Platform.Scenes;

/// <summary>Lets the scene code reach <c>Engine.Types</c>, the component kinds scene files may name.</summary>
public static class ComponentTypesAccess
{
    extension(EngineCore engine)
    {
        public ComponentRegistry Types => engine.Service<ComponentRegistry>();
    }
}
