using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BayRush.Platform.Physics;

/// <summary>A box near a group of rays, found once for the group, with what the ray test needs of it.</summary>
internal struct RayCandidate
{
    public ColliderShape Shape;          // the tree proxy
    public RigidBody Host;
    public bool Still;                   // a static host: its pose below is read once for the group
    public Quaternion BodyRotation, ToBody;
    public Vector3 HostPosition;
    public JMatrix Transformation;
    public JVector Translation, Half;
    public bool HasLastDirection;        // the last ray's direction, and it turned into the box's frame
    public Vector3 LastDirection;
    public JVector LastDirectionInBox;
    public int NormalAxis;               // the face last met (-1: none yet) and its normal in the world
    public float NormalSide;
    public Vector3 FaceNormal;
}
