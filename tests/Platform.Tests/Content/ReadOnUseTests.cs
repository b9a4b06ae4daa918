/*
 * Exercises the moment at which a referenced content file is built, through a small campaign whose
 * list names stages and backdrops. Loading the campaign yields a StageList, and its entries hold
 * templates that stay unread until Scene.Instantiate or Scene.Prepare needs them. The theories run
 * with reading on use both on and off, to show which mistakes must surface with the list
 * regardless. The components declared first are the ones the fixture files name, so their names
 * and fields have to match the JSON.
 */
using Platform.Content;
using Platform.Scenes;

namespace Platform.Tests.Content;

public sealed class StageMark : Component
{
    /// <summary>
    /// Tells a test which file an object was built from: the fixtures give 1 to the first stage, 2
    /// to its road and 9 to the backdrop.
    /// </summary>
    public int Number;
}

[Serializable]
public sealed class StageEntry
{
    /// <summary>
    /// The required StageMark is checked while the list loads, although the stage itself stays
    /// unread.
    /// </summary>
    [RequireComponent(typeof(StageMark)), ReadOnUse] public SceneObject? Stage;
    /// <summary>
    /// Names the same file as StageList.Plain in the fixture, so one template is reached through a
    /// marked and an unmarked reference.
    /// </summary>
    [ReadOnUse] public SceneObject? Backdrop;
}

public sealed class StageList : Component
{
    public List<StageEntry> Stages = new();
    /// <summary>
    /// Unmarked, so its file is built together with the list.
    /// </summary>
    public SceneObject? Plain;
}

/// <summary>A library that reads on use hands out the templates of marked references unread and builds each file
/// when it is first cloned; one that reads at once (the default) builds them with the file that names them.</summary>
public class ReadOnUseTests
{
    static ContentLibrary Library(bool onUse) =>
        new(Fixtures.Root("on-use"), new[] { typeof(StageList).Assembly }, TestLayers.Table) { ReadOnUse = onUse };

    /// <summary>
    /// Loads only when reading on use: the second stage of this campaign is broken and would
    /// otherwise fail the whole load.
    /// </summary>
    static List<StageEntry> Stages(ContentLibrary lib) => lib.Template("campaign").GetComponent<StageList>()!.Stages;

    [Fact]
    public void A_stage_is_an_empty_named_template_until_its_first_clone_fills_it_in_place()
    {
        var lib = Library(onUse: true);
        var first = Stages(lib)[0].Stage!;
        Assert.False(first.IsRead);
        Assert.Equal("First", first.Name);
        Assert.Null(first.GetComponent<StageMark>());
        Assert.Equal(0, first.Transform.ChildCount);

        // Cloning puts objects in a scene, so an engine has to exist first; loading above needed
        // none.
        _ = new Engine();
        var clone = Scene.Instantiate(first, null);
        Assert.Equal(1, clone.GetComponent<StageMark>()!.Number);
        Assert.Equal(2, clone.Transform.Find("Road")!.SceneObject.GetComponent<StageMark>()!.Number);
        Assert.True(first.IsRead);
        // The reference the list already holds is filled, not replaced, so whoever kept it sees
        // the built template.
        Assert.Equal(1, first.GetComponent<StageMark>()!.Number);
        // Asked for by name, the file is the same template.
        Assert.Same(first, lib.Level("first"));
    }

    [Fact]
    public void A_template_named_both_ways_is_one_object_and_read()
    {
        var lib = Library(onUse: true);
        var stages = Stages(lib);
        var plain = lib.Template("campaign").GetComponent<StageList>()!.Plain!;
        Assert.Same(plain, stages[0].Backdrop);
        Assert.Same(plain, stages[1].Backdrop);
        Assert.True(plain.IsRead);
        Assert.Equal(9, plain.GetComponent<StageMark>()!.Number);
    }

    [Fact]
    public void A_stage_with_problems_fails_when_used_by_file_line_and_field_and_stays_unread()
    {
        var lib = Library(onUse: true);
        var broken = Stages(lib)[1].Stage!;
        _ = new Engine();
        // The second round shows that a failed read leaves nothing behind: the same single error
        // comes again and the template is still unread.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var e = Assert.Throws<ContentException>(() => Scene.Prepare(broken));
            var error = Assert.Single(e.Errors);
            Assert.Equal(("on-use/levels/broken.json", 3), (error.File, error.Line));
            Assert.Contains("Numbr", error.Message);
            Assert.False(broken.IsRead);
        }
        Assert.Throws<ContentException>(() => Scene.Instantiate(broken, null));
        // Asking for the file by name reports its problems too, after the failed uses.
        Assert.NotEmpty(lib.TryLoad("@levels/broken", out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stage_with_no_file_or_a_folder_in_its_place_is_a_dangling_reference_of_the_list_either_way(bool onUse)
    {
        var root = Path.Combine(Path.GetTempPath(), "on-use-lost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // A folder with a file's name: a check that only asks whether the path exists would let it
        // through.
        Directory.CreateDirectory(Path.Combine(root, "levels", "folder.json"));
        File.WriteAllText(Path.Combine(root, "templates", "lost.json"),
            "{ \"name\": \"Campaign\", \"components\": [ { \"type\": \"StageList\",\n" +
            "  \"Stages\": [ { \"Stage\": \"@levels/nowhere\" },\n  { \"Stage\": \"@levels/folder\" } ] } ] }");
        try
        {
            var lib = new ContentLibrary(root, new[] { typeof(StageList).Assembly }, TestLayers.Table) { ReadOnUse = onUse };
            var e = Assert.Throws<ContentException>(() => lib.Template("lost"));
            // The message is cut at its first colon, leaving the detail after it unchecked.
            Assert.Equal(new[] { (2, "dangling reference '@levels/nowhere'"), (3, "dangling reference '@levels/folder'") },
                e.Errors.Select(x => (x.Line, x.Message[..x.Message.IndexOf(':')])).ToArray());
            Assert.All(e.Errors, x => Assert.Equal(Path.GetFileName(root) + "/templates/lost.json", x.File));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Reading on use still has to look into the stage for its name, so bad syntax is found with
    /// the list and not at the first clone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stage_that_is_not_json_fails_the_list_that_names_it_by_file_and_line_either_way(bool onUse)
    {
        var lib = Library(onUse);
        var e = Assert.Throws<ContentException>(() => lib.Template("garbled-campaign"));
        var error = Assert.Single(e.Errors, x => x.File == "on-use/levels/garbled.json");
        Assert.Equal(2, error.Line);
        Assert.Contains("not valid JSON", error.Message);
    }

    /// <summary>
    /// The counterpart of the stage failing when used: here the same mistake stops the campaign
    /// from loading at all.
    /// </summary>
    [Fact]
    public void Read_at_once_every_stage_is_built_with_the_list_and_a_broken_one_fails_it()
    {
        var lib = Library(onUse: false);
        var e = Assert.Throws<ContentException>(() => lib.Template("campaign"));
        Assert.Contains(e.Errors, x => x.File == "on-use/levels/broken.json");
        Assert.True(lib.Level("first").IsRead);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_a_stage_must_carry_on_its_root_is_checked_with_the_list_either_way(bool onUse)
    {
        var lib = Library(onUse);
        var e = Assert.Throws<ContentException>(() => lib.Template("unmarked"));
        // The error belongs to the file that holds the reference, not to the stage, which is valid
        // by itself.
        var error = Assert.Single(e.Errors);
        Assert.Equal("on-use/templates/unmarked.json", error.File);
        Assert.Contains("'@levels/plain' has no StageMark on its root object", error.Message);
    }
}
