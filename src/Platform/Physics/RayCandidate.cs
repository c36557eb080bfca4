using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace BayRush.Platform.Physics;

/// <summary>A box near a group of rays, found once for the group, with what the ray test needs of it.</summary>
internal readonly record struct RayCandidate(IDynamicTreeProxy Proxy, BoxShape Box, TransformedShape Placed, RigidBody Host);
