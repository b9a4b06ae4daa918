/*
 * Runs the content checker over the shipped content and over deliberately damaged copies, checking
 * its exit code and the text it prints. Tests that damage something first call CopyOfShipped, edit
 * the copy, pass it to the checker and delete it in a finally block, so the shipped files are only
 * read. The last two tests cover ContentRoot: how the content folder is located and which file
 * names it accepts as lying inside it.
 */
using Platform.Content;

namespace Game.Tests.Content;

public class ShippedContentTests
{
    static string Shipped => ContentRoot.Find();
    // Shipped content names game components, so the check sees the game's types.

    static string CopyOfShipped()
    {
        // The copy sits in a folder called content below a uniquely named one. Callers rely on
        // both: problem lines are expected to begin with "content/", and cleanup deletes the
        // parent of the returned path.
        var dir = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var file in Directory.GetFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }

    [Fact]
    public void The_shipped_content_passes()
    {
        var output = new StringWriter();
        int files = Directory.GetFiles(Shipped, "*.json", SearchOption.AllDirectories).Length;

        int code = GameContent.Check(Shipped, output);

        // The output is compared before the exit code, so a failure shows the listed problems and
        // not merely that 1 differs from 0.
        Assert.Equal($"content ok: {files} files" + Environment.NewLine, output.ToString());
        Assert.Equal(0, code);
        // Keeps the test from passing on an almost empty content folder.
        Assert.True(files > 10);
    }

    [Theory]
    [InlineData("materials/road.json", "\"#E8E2D0\"", "\"light grey\"", "Color: expected a colour")]
    [InlineData("templates/skeleton.json", "\"name\": \"LookPoint\", \"position\": [0, 0.14, 0]", "\"name\": \"LookPoint\", \"position\": [0, 0.14]", "Hips/Spine/Chest/LookPoint.position: expected [x, y, z]")]
    [InlineData("sounds/shot.json", "\"Name\": \"shot\"", "\"Name\": \"shoot\"", "Name: the game makes no sound named 'shoot'; did you mean 'shot'?")]
    [InlineData("clips/bot-run.json", "\"Loop\": true", "\"Looping\": true", "unknown field 'Looping' of AnimationClip; did you mean 'Loop'?")]
    public void A_copy_with_one_broken_field_fails_naming_that_file_and_line(string file, string good, string bad, string message)
    {
        var root = CopyOfShipped();
        try
        {
            var path = Path.Combine(root, file);
            var text = File.ReadAllText(path);
            int at = text.IndexOf(good, StringComparison.Ordinal);
            // If the shipped file is edited so that this text disappears, the test fails here with
            // a clear reason instead of damaging nothing.
            Assert.True(at >= 0, $"{good} is not in {file}");
            int line = text[..at].Count(c => c == '\n') + 1;
            File.WriteAllText(path, text[..at] + bad + text[(at + good.Length)..]);
            var output = new StringWriter();

            int code = GameContent.Check(root, output);

            Assert.Equal(1, code);
            var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            var problem = Assert.Single(lines, l => l.StartsWith($"content/{file}:{line}:", StringComparison.Ordinal));
            Assert.Contains(message, problem);
            // The last line is a summary ending in the number of JSON files, counted afresh from
            // the copy.
            Assert.EndsWith(" of " + Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Length + " files", lines[^1]);
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    [Fact]
    public void A_broken_template_is_listed_once_not_again_under_every_level_that_uses_it()
    {
        var root = CopyOfShipped();
        try
        {
            var path = Path.Combine(root, "templates/skeleton.json");
            // If the text were not found, Replace would change nothing, the check would return 0
            // and the assertion on 1 would fail.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"SwingLimit\": 25", "\"SwingLimt\": 25"));
            var output = new StringWriter();

            Assert.Equal(1, GameContent.Check(root, output));

            // The skeleton's fault is listed once; the bot and the enemy that place it, and the levels and leader
            // that place those, only say that they cannot use what they need.
            var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("unknown field 'SwingLimt' of BallSocketJoint; did you mean 'SwingLimit'?"));
            // Cuts each line at its first colon, leaving the file path. The comparison below is
            // exact, so another template that places the skeleton directly has to be added to the
            // expected pair.
            var users = lines.Where(l => l.Contains("'@templates/skeleton' cannot be used")).Select(l => l[..l.IndexOf(':')]).ToList();
            Assert.Equal(new[] { "content/templates/bot.json", "content/templates/enemy.json" }, users.Order(StringComparer.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("content/levels/", StringComparison.Ordinal) && l.Contains("'@templates/bot' cannot be used"));
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    [Fact]
    public void Files_outside_the_kind_folders_and_a_missing_root_are_problems()
    {
        var root = CopyOfShipped();
        try
        {
            File.WriteAllText(Path.Combine(root, "stray.json"), "{}");
            var output = new StringWriter();
            Assert.Equal(1, GameContent.Check(root, output));
            // The fault concerns where the file lies and not its text, so its position is given as
            // 0:0.
            Assert.Contains("content/stray.json:0:0: not in a content folder", output.ToString());

            // A new writer is needed because StartsWith must see the second run's output alone.
            output = new StringWriter();
            Assert.Equal(1, ContentCheck.Run(Path.Combine(root, "nope"), output));
            Assert.StartsWith("content folder not found", output.ToString());
        }
        finally { Directory.Delete(Path.GetDirectoryName(root)!, true); }
    }

    [Fact]
    public void The_content_root_is_found_beside_the_program_or_in_the_source_tree_above()
    {
        var found = ContentRoot.Find();
        Assert.True(File.Exists(Path.Combine(found, "..", "Game.sln")));

        var dir = Path.Combine(Path.GetTempPath(), "content-root-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "content"));
        try
        {
            Assert.Equal(Path.Combine(dir, "content"), ContentRoot.TryFind(dir));
            // Starting inside the content folder gives null although its parent holds a folder of
            // that name; this temporary tree has no Game.sln beside it, unlike the one found
            // above.
            Assert.Null(ContentRoot.TryFind(Path.Combine(dir, "content")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// What counts is where the path ends up, not whether it contains dots: "a/../b.png" comes back
    /// to the folder, while "sprites/../../outside.png" goes one level down and two up. Rooted and
    /// empty names give null.
    /// </summary>
    [Theory]
    [InlineData("sprites/ring.png", true)]
    [InlineData("a/../b.png", true)]
    [InlineData("../outside.png", false)]
    [InlineData("sprites/../../outside.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Files_named_by_content_stay_inside_the_content_folder(string name, bool inside)
    {
        var root = Path.Combine(Path.GetTempPath(), "content");
        var path = ContentRoot.ResolveInside(root, name);
        Assert.Equal(inside, path is not null);
        // The separator is part of the prefix so that a sibling such as "content-old" would not
        // pass as being inside.
        if (inside) Assert.StartsWith(root + Path.DirectorySeparatorChar, path);
    }
}
