using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tweens;

/// <summary>The floating "+N" over the column: pops at every recruit, and a second after the last one rises,
/// fades and removes itself. It keeps its back to the camera so the label reads the right way round.</summary>
[RequireComponent(typeof(TextMesh))]
public class CollectText : Component, IReusable
{
    const float LifeTime = 1f;
    const float PopScale = 1.3f;
    const float PopTime = 0.25f;
    const float SettleTime = 0.15f;
    const float Rise = 0.5f;
    const float FadeTime = 0.25f;
    const float TurnRate = 500f;

    readonly Color _endColor = new(0f, 0f, 0f, 0f);
    // "+N" for the counts met so far, shared by every counter: the text changes on event frames.
    static readonly string[] Labels = MakeLabels(256);

    // Explicit, so the labels are made with the first counter (reserved as a level loads), not at its first pop.
    static CollectText() { }

    static string[] MakeLabels(int n)
    {
        var labels = new string[n];
        for (int i = 0; i < n; i++) labels[i] = "+" + i;
        return labels;
    }

    readonly Action _settle;
    readonly Action _fade;
    readonly Action _remove;
    Transform _camera = null!;
    TextMesh _text = null!;
    int _count;

    /// <summary>Recruits counted by this clone.</summary>
    public int Count => _count;

    // Bound as the copy is made: the reserved counter's first use is its first life, in the middle of play.
    public CollectText()
    {
        _settle = Settle;
        _fade = Fade;
        _remove = Remove;
    }

    protected override void Awake()
    {
        _camera = Camera.Main!.Transform;
        _text = GetComponent<TextMesh>()!;
    }

    protected override void Start() => SetupText();

    void IReusable.OnReuse() => _count = 0;

    /// <summary>Counts one more recruit, shows it and restarts the life timer.</summary>
    public void SetupText()
    {
        StopAllRoutines();
        CallAfter(LifeTime, _fade);
        _count++;
        _text.Text = Label(_count);
        // Earlier pops are left running: a quick recruit just stacks on the one before.
        Transform.TweenScale(PopScale, PopTime).OnComplete(_settle);
    }

    void Settle() => Transform.TweenScale(1f, SettleTime);

    void Remove() => Destroy(SceneObject);

    static string Label(int n) => (uint)n < (uint)Labels.Length ? Labels[n] : "+" + n;

    void Fade()
    {
        Transform.TweenMoveY(Transform.Position.Y + Rise, FadeTime);
        // A recruit during the fade restarts the timer but not the fade: the clone goes when the fade ends.
        _text.TweenColor(_endColor, FadeTime).OnComplete(_remove);
    }

    protected override void FixedUpdate()
    {
        var dir = Vector3.Normalize(Transform.Position - _camera.Position);
        var look = MathX.LookRotation(dir, Vector3.UnitY);
        float k = MathF.Min(Engine!.Time.DeltaTime * TurnRate, 1f);
        Transform.Rotation = MathX.Nlerp(Transform.Rotation, look, k);
    }
}
