using System.Numerics;
using Platform.Animation;
using Platform.Cameras;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Bench;

/// <summary>A stand-alone scene for measuring and looking at the renderer: a road on the ground, a column of
/// shipped bots that walk, enemies, barriers, a blast marker, floating text and effects.</summary>
public static class RenderScene
{
    public sealed class Built
    {
        public required Transform Leader;
        public required VirtualCamera Rig;
        public int Characters;
    }

    /// <summary>Walks a figure along +z; loops back so the scene stays in view. Its clip moves the limbs.</summary>
    public sealed class Walker : Component
    {
        public float Speed = 2.5f;
        public float Loop = 8f;
        [RuntimeState] public float Travelled;

        protected override void Update()
        {
            float step = Speed * Engine!.Time.DeltaTime;
            Travelled += step;
            var p = Transform.Position + Transform.Forward * step;
            if (Travelled > Loop) { p -= Transform.Forward * Travelled; Travelled = 0; }
            Transform.Position = p;
        }
    }

    static Material Lit(string name, float r, float g, float b) => new(name, new Color(r, g, b));

    /// <summary>The shipped bot as the renderer sees it: its skeleton, body parts and shadow, in <paramref name="body"/>,
    /// playing <paramref name="clip"/>. Its game components and physics are left out: this scene has no level for them.</summary>
    public static SceneObject FigureTemplate(SceneObject shippedBot, string name, Material body, AnimationClip clip)
    {
        var figure = Scene.Instantiate(shippedBot, SceneObject.CreateTemplate("Figures").Transform);
        figure.Name = name;
        KeepOnlyLooks(figure);
        figure.GetComponent<AnimationPlayer>()!.DefaultClip = clip;
        figure.GetComponent<SkinnedMeshRenderer>()!.Materials = new[] { body };
        figure.AddComponent<Walker>();
        return figure;
    }

    static void KeepOnlyLooks(SceneObject o)
    {
        for (int i = o.ComponentCount - 1; i >= 0; i--)
        {
            var c = o.GetComponentAt(i);
            if (c is not (Renderer or BlobShadow or AnimationPlayer)) Scene.DestroyImmediate(c);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) KeepOnlyLooks(o.Transform.GetChild(i).SceneObject);
    }

    /// <summary>A unit wedge rising toward +z: bottom at y = 0, top edge at the back.</summary>
    public static Mesh Wedge()
    {
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        Vector3 e = new(-0.5f, 1, 0.5f), f = new(0.5f, 1, 0.5f);
        // Each face clockwise seen from outside.
        Vector3[][] faces =
        {
            new[] { a, e, f, b }, // slope, facing up and toward -z
            new[] { d, c, f, e }, // back, facing +z
            new[] { a, b, c, d }, // bottom
            new[] { a, d, e },    // left side
            new[] { b, f, c },    // right side
        };
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var face in faces)
        {
            int start = v.Count;
            v.AddRange(face);
            for (int k = 1; k + 1 < face.Length; k++) { t.Add(start); t.Add(start + k); t.Add(start + k + 1); }
        }
        var m = new Mesh { Name = "Wedge", Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Builds the scene into the current engine. With more characters than fit the column, they stand in a crowd.</summary>
    public static Built Build(Engine engine, int characters, float? cameraDistance = null)
    {
        var settings = RenderSettings.Of(engine);
        settings.Skybox = new Material("Sky", new Color(0.33f, 0.6f, 0.95f), Shading.Sky) { HorizonColor = new Color(0.86f, 0.93f, 1f) };

        var sun = new SceneObject("Sun", engine);
        sun.Transform.Rotation = MathX.Euler(55, -35, 0);
        sun.AddComponent<DirectionalLight>().Intensity = 1.05f;

        var grass = Lit("Grass", 0.36f, 0.66f, 0.36f);
        var road = Lit("Road", 0.93f, 0.88f, 0.78f);
        var edge = Lit("Edge", 0.82f, 0.72f, 0.6f);
        var squad = Lit("Squad", 0.16f, 0.52f, 1f);
        var enemy = Lit("Enemy", 0.95f, 0.22f, 0.2f);
        var free = Lit("Free", 0.62f, 0.64f, 0.68f);
        var barrier = Lit("Barrier", 1f, 0.62f, 0.1f);
        var stripe = Lit("Stripe", 1f, 1f, 1f);

        var ground = new SceneObject("Ground", engine) { Layer = GameLayers.Ground };
        ground.AddComponent<MeshRenderer>().Material = grass;
        ground.Transform.Position = new Vector3(0, -0.5f, 60);
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        // The road: segments with a gap that reads as a gap.
        for (int s = 0; s < 3; s++)
        {
            var seg = new SceneObject($"Road{s}", engine) { Layer = GameLayers.Ground };
            var mr = seg.AddComponent<MeshRenderer>();
            mr.Material = road;
            float z0 = s * 34f - 12f;
            seg.Transform.Position = new Vector3(0, 0.05f, z0 + 14f);
            seg.Transform.LocalScale = new Vector3(14, 0.3f, 28);
            for (int side = -1; side <= 1; side += 2)
            {
                var e = new SceneObject("Edge", engine);
                e.AddComponent<MeshRenderer>().Material = edge;
                e.Transform.Position = new Vector3(side * 7.25f, 0.15f, z0 + 14f);
                e.Transform.LocalScale = new Vector3(0.5f, 0.5f, 28);
            }
        }
        for (int i = 0; i < 6; i++)
        {
            var b = new SceneObject("Barrier", engine);
            b.AddComponent<MeshRenderer>().Material = i % 2 == 0 ? barrier : stripe;
            b.Transform.Position = new Vector3(-5f + i * 2f, 0.8f, 24f);
            b.Transform.LocalScale = new Vector3(2f, 1.2f, 0.6f);
        }
        var pillar = new SceneObject("Pillar", engine);
        var pr = pillar.AddComponent<MeshRenderer>();
        pr.Kind = MeshKind.Cylinder;
        pr.Material = barrier;
        pillar.Transform.Position = new Vector3(5, 1.2f, 30);
        pillar.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var ball = new SceneObject("Mine", engine);
        var br = ball.AddComponent<MeshRenderer>();
        br.Kind = MeshKind.Sphere;
        br.Material = enemy;
        ball.Transform.Position = new Vector3(-4, 0.6f, 12);
        var post = new SceneObject("Post", engine);
        var cr = post.AddComponent<MeshRenderer>();
        cr.Kind = MeshKind.Capsule;
        cr.Material = free;
        post.Transform.Position = new Vector3(4.5f, 1.2f, 14);

        // A ramp built in code: a wedge with one vertex set per face, so that its faces light flat.
        var wedge = new SceneObject("Ramp", engine);
        var wr = wedge.AddComponent<MeshRenderer>();
        wr.Kind = MeshKind.Custom;
        wr.Mesh = Wedge();
        wr.Material = barrier;
        wedge.Transform.Position = new Vector3(-5.5f, 0.2f, 28f);
        wedge.Transform.LocalScale = new Vector3(2f, 1.5f, 3f);

        // The column and the crowd.
        var content = GameContent.Open(ContentRoot.Find());
        var bot = content.Template("bot");
        var squadT = FigureTemplate(bot, "Bot", squad, content.Clip("bot-run"));
        var enemyT = FigureTemplate(bot, "Enemy", enemy, content.Clip("bot-stay-aiming"));
        var freeT = FigureTemplate(bot, "FreeBot", free, content.Clip("bot-idle"));
        Transform? leader = null;
        // A crowd about twice as wide as deep, its front row at z = 10.
        int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(characters * 1.4f)));
        for (int i = 0; i < characters; i++)
        {
            int row = i / cols, col = i % cols;
            var at = new Vector3((col - (cols - 1) * 0.5f) * 0.95f, 0.2f, 10f - row * 1.2f);
            var o = Scene.Instantiate(squadT, at, Quaternion.Identity);
            if (i == cols / 2) leader = o.Transform;
        }
        leader ??= new SceneObject("Leader", engine).Transform;
        for (int i = 0; i < 6; i++)
        {
            var o = Scene.Instantiate(enemyT, new Vector3(-5 + i * 2f, 0.2f, 34f), MathX.Euler(0, 180, 0));
            o.GetComponent<Walker>()!.Speed = 0f;
        }
        for (int i = 0; i < 3; i++)
        {
            var o = Scene.Instantiate(freeT, new Vector3(-3 + i * 3f, 0.2f, 17f), Quaternion.Identity);
            o.GetComponent<Walker>()!.Speed = 0f;
        }

        // A blast marker, the recruit counter and effects.
        var marker = new SceneObject("BlastRadius", engine);
        var sr = marker.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite { Name = "Ring", Shape = SpriteShape.Ring };
        sr.Color = new Color(1f, 0.2f, 0.15f, 0.75f);
        marker.Transform.Position = new Vector3(3, 0.2f, 20);
        marker.Transform.LocalScale = new Vector3(5, 1, 5);
        var arrow = new SceneObject("Indicator", engine);
        var ar = arrow.AddComponent<SpriteRenderer>();
        ar.Sprite = new Sprite { Name = "Arrow", Shape = SpriteShape.Arrow };
        ar.Color = new Color(1f, 1f, 1f, 0.9f);
        arrow.Transform.Position = leader.Position + new Vector3(0, 0.05f, 2.2f);
        arrow.Transform.LocalScale = new Vector3(1.4f, 1, 1.4f);

        var label = new SceneObject("CollectText", engine);
        var tm = label.AddComponent<TextMesh>();
        tm.Text = $"+{characters}";
        tm.FontSize = 1.6f;
        tm.Color = new Color(1f, 0.95f, 0.3f);
        label.Transform.Position = leader.Position + new Vector3(0, 4f, 0);
        label.Transform.Rotation = MathX.Euler(40, 0, 0);

        // Effects built in code are configured first and then played; cloned ones play with their settings.
        var confetti = new SceneObject("Confetti", engine);
        confetti.Transform.Position = new Vector3(0, 1, 22);
        var cf = confetti.AddComponent<ParticleEffect>();
        cf.Kind = ParticleKind.Confetti;
        cf.DestroyWhenFinished = false;
        cf.Play();
        var burst = new SceneObject("Explosion", engine);
        burst.Transform.Position = new Vector3(3, 1, 20);
        burst.Transform.LocalScale = new Vector3(2.5f);
        var bf = burst.AddComponent<ParticleEffect>();
        bf.DestroyWhenFinished = false;
        var smoke = new SceneObject("Smoke", engine);
        smoke.Transform.Position = new Vector3(3, 0.5f, 20);
        smoke.Transform.LocalScale = new Vector3(2f);
        var sf = smoke.AddComponent<ParticleEffect>();
        sf.Kind = ParticleKind.Smoke;
        sf.DestroyWhenFinished = false;
        sf.Play();

        // The camera: a rig behind and above the crowd, looking down at about 26 degrees, so that the
        // horizon and the sky stay in the top of the picture.
        var cam = new SceneObject("Main Camera", engine) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55f;
        var rigObj = new SceneObject("Rig", engine);
        var rig = rigObj.AddComponent<VirtualCamera>();
        var focus = new SceneObject("Focus", engine).Transform;
        focus.Position = new Vector3(0, 0, 8f);
        rig.Follow = focus;
        rig.LookAt = focus;
        float back = cameraDistance ?? 12f + MathF.Sqrt(characters) * 0.9f;
        rig.FollowOffset = new Vector3(0, back * 0.48f, -back);
        return new Built { Leader = leader, Rig = rig, Characters = characters };
    }
}
