namespace BayRush.Platform.Core;

/// <summary>
/// A component that owns something a field copy cannot share (a material instance, a native handle)
/// makes its own copy here, right after its fields were copied from the source component.
/// </summary>
public interface ICloneCallback
{
    void OnCloned(Component source);
}
