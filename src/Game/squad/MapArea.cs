using System.Numerics;
using Platform.Scenes;

/// <summary>An axis-aligned rectangle on the ground, marked by four corner objects, inside which patrols pick
/// their points.</summary>
public partial class MapArea : Component
{
    [Required] [Setting] Transform? _upRight = null;
    [Required] [Setting] Transform? _downRight = null;
    // Placed with the other corners so the rectangle reads in the editor; the test does not need it.
#pragma warning disable CS0169
    [Setting] Transform? _downLeft;
#pragma warning restore CS0169
    [Required] [Setting] Transform? _upLeft = null;

    /// <summary>The rectangle seen from above: x and z of its lower-left and upper-right corners.</summary>
    public (Vector2 Min, Vector2 Max) Rectangle
    {
        get
        {
            var upRight = _upRight!.Position;
            return (new Vector2(_upLeft!.Position.X, _downRight!.Position.Z), new Vector2(upRight.X, upRight.Z));
        }
    }

    /// <summary>True strictly inside the rectangle (the edges are outside); height plays no part.</summary>
    public bool OnArea(Vector3 point)
    {
        var upRight = _upRight!.Position;
        return _upLeft!.Position.X < point.X && point.X < upRight.X &&
               _downRight!.Position.Z < point.Z && point.Z < upRight.Z;
    }
}
