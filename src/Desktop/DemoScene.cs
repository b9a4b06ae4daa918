/*
 * Sets up a small playable scene entirely in code and lets swipes drive it. Build creates the
 * camera, light, ground, character, sounds and canvas in one pass, using the small helpers for
 * boxes and canvas elements, and ends by handing the title's animator and the click source to the
 * DemoWalker on the character. From then on the walker's Update does the work: it reads the
 * engine's swipe detector, sets the heading, starts the title's exit and moves the character. The
 * sound button works apart from this, through its own listener and the global AudioListener
 * volume.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Cameras;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Desktop;

/// <summary>The scene shown until the game's own flow is wired: ground, a character of boxes, a title and
/// "SWIPE TO START". A swipe turns the character to that heading and walks it; the title fades out.</summary>
public static class DemoScene
{
    public static readonly Color SquadBlue = new(0.16f, 0.45f, 0.95f);
    public static readonly Color Skin = new(1f, 0.8f, 0.62f);
    public static readonly Color GroundGreen = new(0.36f, 0.62f, 0.3f);
    public static readonly Color RoadGrey = new(0.86f, 0.86f, 0.82f);

    public static void Build(Engine engine)
    {
        // Comes first because the scene objects below are constructed without being told which
        // engine they belong to.
        engine.MakeCurrent();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 9f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 3f));
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathX.Euler(new Vector3(50f, -30f, 0f));
        sun.AddComponent<DirectionalLight>();

        // Centred at y -0.5 and 1 high, so its top is at y 0, where the character's feet rest. It
        // spans x -30 to 30 and z -30 to 110; DemoWalker's limits depend on these numbers, so
        // change both together.
        var ground = Box("Ground", null, new Vector3(0f, -0.5f, 40f), new Vector3(60f, 1f, 140f), Material("Ground", GroundGreen));
        ground.Layer = Layers.Ground;
        // Runs from y 0 to 0.02, so its top lies just above the ground's instead of in the same
        // plane.
        Box("Road", null, new Vector3(0f, 0.01f, 40f), new Vector3(8f, 0.02f, 140f), Material("Road", RoadGrey));

        var character = new SceneObject("Character");
        var squad = Material("Squad", SquadBlue);
        var skin = Material("Skin", Skin);
        // The parts are children of the character, so moving or turning it carries them all.
        // Heights are measured from its origin at the feet: a leg centred at 0.4 and 0.8 high
        // reaches from 0 to 0.8, slightly into the body, which starts at 0.775.
        Box("Leg L", character.Transform, new Vector3(-0.18f, 0.4f, 0f), new Vector3(0.25f, 0.8f, 0.3f), squad);
        Box("Leg R", character.Transform, new Vector3(0.18f, 0.4f, 0f), new Vector3(0.25f, 0.8f, 0.3f), squad);
        Box("Body", character.Transform, new Vector3(0f, 1.15f, 0f), new Vector3(0.7f, 0.75f, 0.4f), squad);
        Box("Arm L", character.Transform, new Vector3(-0.48f, 1.15f, 0f), new Vector3(0.2f, 0.7f, 0.25f), squad);
        Box("Arm R", character.Transform, new Vector3(0.48f, 1.15f, 0f), new Vector3(0.2f, 0.7f, 0.25f), squad);
        Box("Head", character.Transform, new Vector3(0f, 1.8f, 0f), new Vector3(0.45f, 0.45f, 0.45f), skin);
        character.AddComponent<BlobShadow>().Radius = 0.6f;
        var walker = character.AddComponent<DemoWalker>();

        // The view follows the character from behind and above.
        var rig = new SceneObject("Camera Rig").AddComponent<VirtualCamera>();
        rig.Follow = character.Transform;
        rig.LookAt = character.Transform;
        rig.FollowOffset = new Vector3(0f, 7f, -7.5f);
        rig.LookAtOffset = new Vector3(0f, 0.8f, 2.5f);

        var sound = new SceneObject("Sound");
        var click = sound.AddComponent<AudioSource>();
        click.Clip = new SoundClip { Name = SoundNames.Click };
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = new SoundClip { Name = SoundNames.Music };
        music.Loop = true;
        music.Volume = 0.25f;
        music.Play();

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();

        var title = Element("Title", canvasObject.Transform);
        title.Stretch();
        title.SceneObject.AddComponent<CanvasGroup>();
        var fade = title.SceneObject.AddComponent<UiStateAnimator>();
        Text("Name", title.Transform, Program.Title.ToUpperInvariant(), 84f, Color.White)
            .Place(new Vector2(0.5f, 0.3f), new Vector2(1100f, 110f));
        Text("Hint", title.Transform, "SWIPE TO START", 44f, new Color(1f, 0.93f, 0.35f))
            .Place(new Vector2(0.5f, 0.82f), new Vector2(900f, 70f));

        // A child of the canvas rather than of the title, so it does not leave with the title. The
        // offset of -20, 20 moves it inwards from the corner at 1, 0.
        var toggle = Element("Sound Toggle", canvasObject.Transform).Place(new Vector2(1f, 0f), new Vector2(72f, 72f), new Vector2(-20f, 20f));
        var back = toggle.SceneObject.AddComponent<Image>();
        back.Sprite = new Sprite { Name = "circle", Shape = SpriteShape.Circle };
        back.Color = new Color(0f, 0f, 0f, 0.35f);
        var icon = Element("Icon", toggle.Transform).Stretch(12f, 12f, 12f, 12f).SceneObject.AddComponent<Image>();
        var soundOn = new Sprite { Name = "sound-on", Shape = SpriteShape.SoundOn };
        var soundOff = new Sprite { Name = "sound-off", Shape = SpriteShape.SoundOff };
        icon.Sprite = soundOn;
        var button = toggle.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            // The volume itself is the switch's state: at 0 a press gives 1, at anything above 0
            // it gives 0. The click is played after the change, so it is heard when sound comes on
            // but not when it goes off.
            bool on = AudioListener.Volume <= 0f;
            AudioListener.Volume = on ? 1f : 0f;
            icon.Sprite = on ? soundOn : soundOff;
            click.PlayOneShot(click.Clip);
        });

        // Set last, as the title and the click source are made after the walker.
        walker.Title = fade;
        walker.Click = click;
    }

    static Material Material(string name, Color c) => new() { Name = name, Color = c };

    /// <summary>A unit box scaled to size.</summary>
    static SceneObject Box(string name, Transform? parent, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(name);
        // Parented before the local position and scale are set, so both are relative to the
        // parent; with no parent they are world values.
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Box;
        r.Material = material;
        return o;
    }

    static RectTransform Element(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Returns the rectangle rather than the label, so that the caller can chain Place onto it.
    /// </summary>
    static RectTransform Text(string name, Transform parent, string text, float size, Color color)
    {
        var rt = Element(name, parent);
        var l = rt.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Outline = true;
        l.OutlineWidth = 3f;
        l.Shadow = true;
        return rt;
    }
}

/// <summary>Walks the demo character along the heading of the last swipe.</summary>
public sealed class DemoWalker : Component
{
    /// <summary>
    /// Units per second, as Update scales it by the frame's time: at 4, a step of 1/60 s moves
    /// about 0.067.
    /// </summary>
    public float Speed = 4f;
    public UiStateAnimator? Title;
    public AudioSource? Click;
    /// <summary>
    /// Set by the first swipe and not cleared here, so the character keeps walking between swipes.
    /// </summary>
    [RuntimeState] public bool Walking;

    protected override void Update()
    {
        var swipes = SwipeDetector.For(Engine!);
        if (swipes.IsSwiping)
        {
            // Headings are absolute, in degrees, not added to the present one: a second swipe to
            // the right leaves it at 90. Up falls to the default, 0.
            float yaw = swipes.Swipe switch
            {
                SwipeDirection.Right => 90f,
                SwipeDirection.Down => 180f,
                SwipeDirection.Left => 270f,
                _ => 0f,
            };
            Transform.Rotation = MathX.Euler(new Vector3(0f, yaw, 0f));
            // Tested before Walking is set, so only the swipe that starts the walk plays the title
            // out; later ones just turn and click.
            if (!Walking) Title?.Play(UiStateAnimator.PanelOut);
            Walking = true;
            Click?.PlayOneShot(Click.Clip);
        }
        if (!Walking) return;
        var p = Transform.Position + Transform.Forward * (Speed * Engine!.Time.DeltaTime);
        // Stay on the ground: turn back at its edges.
        p.X = Math.Clamp(p.X, -28f, 28f);
        // Only the position is limited, two units inside the ground's edges (z -30 to 110).
        // Heading and Walking stay as they are, so a character that meets an edge head-on stays
        // there until a swipe turns it.
        p.Z = Math.Clamp(p.Z, -28f, 108f);
        Transform.Position = p;
    }
}
