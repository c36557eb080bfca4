using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace BayRush.Platform.Physics;

/// <summary>A box near a wheel's ray, found once a step, with what the ray test needs of it.</summary>
internal readonly record struct WheelRayCandidate(IDynamicTreeProxy Proxy, BoxShape Box, TransformedShape Placed, RigidBody Host);
