namespace BayRush.Platform.Core;

/// <summary>Objects and components, by when the engine took them in (later ones higher).</summary>
internal interface ICreationOrdered
{
    int CreationIndex { get; }
}
