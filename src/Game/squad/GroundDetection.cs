using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

/// <summary>Is there walkable ground under the object: a ray from 1 unit above it, 10 units down, against the
/// ground layer only.</summary>
public class GroundDetection : Component, IReusable
{
    void IReusable.OnReuse() { }

    const float RayLift = 1f;
    const float RayLength = 10f;
    const int GroundMask = 1 << GameLayers.Ground;

    public bool OnGround() => Physics.Raycast(Transform.Position + Vector3.UnitY * RayLift, -Vector3.UnitY, RayLength, GroundMask);
}
