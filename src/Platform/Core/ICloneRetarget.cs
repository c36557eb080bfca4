namespace BayRush.Platform.Core;

/// <summary>
/// A field value that points at a component by its own means (a button's bound call) and so must be
/// pointed at the copy when the hierarchy around it is copied.
/// </summary>
public interface ICloneRetarget
{
    /// <summary>The value for the copy; <paramref name="copyOf"/> gives an object's copy, or the object itself when it lies outside the copied hierarchy.</summary>
    object Retarget(Func<object, object> copyOf);
}
