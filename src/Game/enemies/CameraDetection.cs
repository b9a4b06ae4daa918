using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>Whether the enemy is in the main camera's view: its renderer's world bounds against the camera's
/// frustum. Nothing checks occlusion, so an enemy behind a wall counts.</summary>
[RequireComponent(typeof(EnemyBase))]
public class CameraDetection : Component
{
    Camera _camera = null!;
    EnemyBase _base = null!;

    // Every gun of a column asks about the same few enemies each frame: the answer is kept until a body part, its
    // bone's world pose or the camera's pose or lens changes.
    struct PartKey
    {
        public BodyPart Part;
        public Transform Bone;
        public int Version;
        public Vector3 Offset, Size, Rotation;
        public MeshKind Kind;
        public Mesh? Mesh;
    }

    bool _known, _visible;
    PartKey[] _keys = Array.Empty<PartKey>();
    int _keyCount, _rootVersion, _cameraVersion, _width, _height;
    float _fov, _near, _far;
    Renderer? _keyedRenderer;

    protected override void Awake()
    {
        _camera = Camera.Main!;
        _base = GetComponent<EnemyBase>()!;
        // Room for the key now, so that the first question in play makes nothing.
        if (_base.Renderer is SkinnedMeshRenderer skinned) _keys = new PartKey[skinned.Parts.Count];
    }

    /// <summary>True when the renderer's world bounds lie inside the view frustum or cross it.</summary>
    public bool IsVisible()
    {
        var renderer = _base.Renderer;
        var cam = _camera;
        if (_known && Unchanged(renderer, cam)) return _visible;
        _visible = cam.IsVisible(renderer.Bounds);
        Remember(renderer, cam);
        return _visible;
    }

    bool Unchanged(Renderer renderer, Camera cam)
    {
        if (renderer != _keyedRenderer || renderer.Transform.WorldVersion != _rootVersion ||
            cam.Transform.WorldVersion != _cameraVersion || cam.FieldOfView != _fov || cam.NearClipPlane != _near ||
            cam.FarClipPlane != _far || cam.PixelWidth != _width || cam.PixelHeight != _height)
            return false;
        if (renderer is not SkinnedMeshRenderer skinned) return _keyCount == 0;
        var parts = skinned.Parts;
        if (parts.Count != _keyCount) return false;
        for (int i = 0; i < parts.Count; i++)
        {
            ref var k = ref _keys[i];
            var part = parts[i];
            var bone = skinned.BoneOf(part);
            if (k.Part != part || k.Bone != bone || k.Version != bone.WorldVersion || k.Offset != part.Offset ||
                k.Size != part.Size || k.Rotation != part.Rotation || k.Kind != part.Kind || k.Mesh != part.Mesh)
                return false;
        }
        return true;
    }

    void Remember(Renderer renderer, Camera cam)
    {
        _known = true;
        _keyedRenderer = renderer;
        _rootVersion = renderer.Transform.WorldVersion;
        _cameraVersion = cam.Transform.WorldVersion;
        _fov = cam.FieldOfView;
        _near = cam.NearClipPlane;
        _far = cam.FarClipPlane;
        _width = cam.PixelWidth;
        _height = cam.PixelHeight;
        _keyCount = 0;
        if (renderer is not SkinnedMeshRenderer skinned) return;
        var parts = skinned.Parts;
        if (_keys.Length < parts.Count) _keys = new PartKey[parts.Count];
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var bone = skinned.BoneOf(part);
            _keys[i] = new PartKey
            {
                Part = part, Bone = bone, Version = bone.WorldVersion, Offset = part.Offset, Size = part.Size,
                Rotation = part.Rotation, Kind = part.Kind, Mesh = part.Mesh
            };
        }
        _keyCount = parts.Count;
    }
}
