using System.Numerics;
using Platform.Maths;
using Platform.Scenes;

namespace Platform.Animation;

// The IK pass and the humanoid look-at: after the clips are sampled, components on the player's object
// set a look-at goal, and the body, head and eyes turn toward it on top of the animated pose.
public sealed partial class AnimationPlayer
{
    /// <summary>Layers of clips; every clip plays on the base layer, 0.</summary>
    public const int LayerCount = 1;

    /// <summary>The rig's bones that the look-at turns; without any, the look-at does nothing.</summary>
    public HumanoidBones Humanoid = new();

    readonly bool[] _ikPass = new bool[LayerCount];
    // The object's IK components, gathered again only when its component list changes.
    readonly List<IAnimatorIK> _ikReceivers = new();
    int _ikReceiversVersion = -1;

    float _lookAtWeight, _bodyWeight, _headWeight, _eyesWeight, _clampWeight = 0.5f;
    Vector3 _lookAtPosition;

    // What each turned bone's pose was before the look-at, and what the look-at left in it, in the order
    // body, head, eyes. A bone still holding what was left had no clip key since, so its pose is the one kept.
    Quaternion[] _posed = Array.Empty<Quaternion>();
    Quaternion[] _left = Array.Empty<Quaternion>();
    bool _turned;

    /// <summary>Switches the IK pass of a layer on or off. While it is on, every enabled component on this
    /// scene object that implements <see cref="IAnimatorIK"/> is called once a frame after the clips are
    /// sampled, and the look-at goal is applied.</summary>
    public void SetIKPass(int layer, bool on)
    {
        _ikPass[CheckLayer(layer)] = on;
        // Switched on as the character is made: the look-at's first turn in play then allocates nothing.
        if (on) SizeLookAt();
    }

    /// <summary>Whether the layer's IK pass is on.</summary>
    public bool IKPass(int layer) => _ikPass[CheckLayer(layer)];

    /// <summary>The look-at weights, each clamped to 0..1: <paramref name="weight"/> scales the whole turn;
    /// <paramref name="bodyWeight"/> is the share of the turn the body bones take; <paramref name="headWeight"/>
    /// the head's share on top of the body (the head faces body + head of the way, at most all of it);
    /// <paramref name="eyesWeight"/> the eyes' share on top of that; <paramref name="clampWeight"/> limits the
    /// turn: 0 lets it reach anywhere, 0.5 at most 90 degrees from the character's facing, 1 not at all.
    /// They hold until set again.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAtWeight = MathX.Clamp01(weight);
        _bodyWeight = MathX.Clamp01(bodyWeight);
        _headWeight = MathX.Clamp01(headWeight);
        _eyesWeight = MathX.Clamp01(eyesWeight);
        _clampWeight = MathX.Clamp01(clampWeight);
    }

    /// <summary>The world point to look at; holds until set again.</summary>
    public void SetLookAtPosition(Vector3 worldPosition) => _lookAtPosition = worldPosition;

    /// <summary>The overall look-at weight last set.</summary>
    public float LookAtWeight => _lookAtWeight;

    /// <summary>The look-at point last set.</summary>
    public Vector3 LookAtPosition => _lookAtPosition;

    static int CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"an animation player has {LayerCount} layer(s)");
        return layer;
    }

    /// <summary>This frame's IK pass: the callbacks of every layer whose pass is on, then the look-at.</summary>
    internal void RunIK()
    {
        bool any = false;
        for (int layer = 0; layer < LayerCount; layer++)
        {
            if (!_ikPass[layer]) continue;
            any = true;
            var so = SceneObject;
            if (_ikReceiversVersion != so.ComponentsVersion)
            {
                _ikReceivers.Clear();
                so.GetComponents(_ikReceivers);
                _ikReceiversVersion = so.ComponentsVersion;
            }
            for (int i = 0; i < _ikReceivers.Count; i++)
            {
                if (_ikReceivers[i] is not Component c || !c.IsActiveAndEnabled) continue;
                Safe.Run(c, layer, static (comp, l) => ((IAnimatorIK)comp).OnAnimatorIK(l));
                if (IsDestroyed || !IsActiveAndEnabled) return;
            }
        }
        // With the pass switched off, a pose turned before goes back to the animated one once.
        if (any || _turned) ApplyLookAt(any);
    }

    void ApplyLookAt(bool passOn)
    {
        // Nothing turned last frame and nothing to turn on this one: the pose is the clips' as it stands.
        if (!_turned && (!passOn || _lookAtWeight <= 0f)) return;
        var bones = Humanoid;
        int count = SizeLookAt();

        // Back to the animated pose first, so the turn is measured and applied on this frame's clips.
        int n = 0;
        for (int i = 0; i < bones.Body.Count; i++) Restore(bones.Body[i], n++);
        if (bones.Head is { } head) Restore(head, n++);
        for (int i = 0; i < bones.Eyes.Count; i++) Restore(bones.Eyes[i], n++);
        _turned = false;

        if (!passOn || _lookAtWeight <= 0f || count == 0) return;
        var origin = LookOrigin(bones);
        if (origin is null) return;

        var facing = Transform.Forward;
        var toTarget = _lookAtPosition - origin.Position;
        if (toTarget.LengthSquared() < 1e-8f) return;
        toTarget = Vector3.Normalize(toTarget);

        float angle = MathX.Angle(facing, toTarget);
        if (angle < 1e-4f) return;
        var axis = Vector3.Cross(facing, toTarget);
        // Straight behind: turn about the character's up, as a person would.
        axis = axis.LengthSquared() < 1e-10f ? Transform.Up : Vector3.Normalize(axis);
        float reach = MathF.Min(angle, (1f - _clampWeight) * 180f) * MathX.Deg2Rad;

        float body = _lookAtWeight * _bodyWeight;
        float headTotal = _lookAtWeight * MathF.Min(1f, _bodyWeight + _headWeight);
        float eyesTotal = _lookAtWeight * MathF.Min(1f, _bodyWeight + _headWeight + _eyesWeight);

        n = 0;
        float perBody = bones.Body.Count > 0 ? body / bones.Body.Count : 0f;
        for (int i = 0; i < bones.Body.Count; i++) Turn(bones.Body[i], axis, reach * perBody, n++);
        // Without body bones the head takes the whole of its total itself.
        float turnedSoFar = bones.Body.Count > 0 ? body : 0f;
        if (bones.Head is { } h)
        {
            Turn(h, axis, reach * (headTotal - turnedSoFar), n++);
            turnedSoFar = headTotal;
        }
        for (int i = 0; i < bones.Eyes.Count; i++) Turn(bones.Eyes[i], axis, reach * (eyesTotal - turnedSoFar), n++);
        _turned = true;
    }

    // Room for the pose of every bone the look-at turns; a rig whose bone lists changed starts over unturned.
    int SizeLookAt()
    {
        var bones = Humanoid;
        int count = bones.Body.Count + (bones.Head is null ? 0 : 1) + bones.Eyes.Count;
        if (_posed.Length != count)
        {
            _posed = new Quaternion[count];
            _left = new Quaternion[count];
            _turned = false;
        }
        return count;
    }

    // The head, or the highest body bone that is still there.
    static Transform? LookOrigin(HumanoidBones bones)
    {
        if (bones.Head is { } head && !head.Removed) return head;
        for (int i = bones.Body.Count - 1; i >= 0; i--)
            if (!bones.Body[i].Removed) return bones.Body[i];
        return null;
    }

    void Restore(Transform bone, int slot)
    {
        if (bone.Removed) return;
        var now = bone.LocalRotation;
        if (_turned && now == _left[slot]) bone.LocalRotation = _posed[slot];
        else _posed[slot] = now;
        _left[slot] = bone.LocalRotation;
    }

    void Turn(Transform bone, Vector3 axis, float radians, int slot)
    {
        if (bone.Removed) return;
        if (radians != 0f) bone.Rotation = Quaternion.CreateFromAxisAngle(axis, radians) * bone.Rotation;
        _left[slot] = bone.LocalRotation;
    }
}
