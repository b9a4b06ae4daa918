/*
 * Loads deliberately faulty files from the "broken" fixture library and checks what the author of
 * such a file would be told: the file, line, column, field path and message. TryLoad returns the
 * problems as a list with a null value, while Load and the typed getters throw a ContentException
 * carrying the same text. The large theory pins one fault per row; the facts after it cover what a
 * row can't, such as several problems in one file, their order, and problems passed on from a
 * template to the file that uses it.
 */
using Platform.Content;

namespace Platform.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// The row holds the reference to load, then the place and text expected. The place is where
    /// the fault is written, which need not be the file asked for: cycle-a is reported in cycle-b,
    /// whose reference closes the circle. Nor need it be the object that suffers: in flat-parent
    /// the collider is on 'Bar', but the error points at the zero scale of 'Gate/Frame' above it.
    /// Moving text about in a fixture file changes the expected line and column.
    /// </summary>
    [Theory]
    [InlineData("@templates/unknown-type", "templates/unknown-type.json", 4, 15, "Thing", "unknown component type 'TestBto'; did you mean 'TestBot'?")]
    [InlineData("@templates/unknown-field", "templates/unknown-field.json", 5, 7, "Thing:TestBot._moveSped", "unknown field '_moveSped' of TestBot; did you mean '_moveSpeed'?")]
    [InlineData("@templates/runtime-field", "templates/runtime-field.json", 3, 40, "Thing:TestBot._kills", "runtime state, not a setting")]
    [InlineData("@templates/wrong-type", "templates/wrong-type.json", 6, 21, "Thing:TestBot._moveSpeed", "expected a number, found the text \"fast\"")]
    [InlineData("@templates/wrong-int", "templates/wrong-int.json", 3, 51, "Thing:TestBot._health", "expected a whole number, found the number 2.5")]
    [InlineData("@templates/huge-int", "templates/huge-int.json", 3, 51, "Thing:TestBot._health", "3000000000 is out of range for a Int32")]
    [InlineData("@templates/wrong-enum", "templates/wrong-enum.json", 4, 14, "Thing:TestBot._team", "'Squat' is not a Team (one of Squad, Enemy); did you mean 'Squad'?")]
    [InlineData("@templates/wrong-kind", "templates/wrong-kind.json", 3, 53, "Thing:TestBot._material", "expected a material reference (@materials/name), found '@clips/run'")]
    [InlineData("@templates/unknown-layer", "templates/unknown-layer.json", 3, 12, "Thing.layer", "unknown layer 'Grund'; did you mean 'Ground'?")]
    [InlineData("@templates/dangling-path", "templates/dangling-path.json", 4, 35, "Thing:TestBot._head", "dangling reference: 'Rig' has no child 'Hed' (path 'Rig/Hed'); did you mean 'Head'?")]
    [InlineData("@templates/dangling-component", "templates/dangling-component.json", 4, 34, "Thing:TestBot._gun", "'Rig' has no TestGun component")]
    [InlineData("@templates/ambiguous", "templates/ambiguous.json", 3, 49, "Thing:TestBot._head", "'Thing' has 2 children named 'Piece'")]
    [InlineData("@templates/missing-file", "templates/missing-file.json", 5, 26, "Thing:TestBot._bulletTemplate", "dangling reference '@templates/nope': there is no broken/templates/nope.json")]
    [InlineData("@templates/escape", "templates/escape.json", 4, 19, "Thing/children[0].template", "reference '@templates/../../outside' leaves content/; refused")]
    [InlineData("@templates/bad-method", "templates/bad-method.json", 5, 45, "Thing:TestBot._afterShotAction[0].method", "TestGun has no public operation 'Shoot'; did you mean 'Shot'?")]
    [InlineData("@templates/bad-arg-count", "templates/bad-arg-count.json", 5, 45, "Thing:TestBot._afterShotAction[0].method", "TestGun.Shot takes 1 argument(s), not 0")]
    [InlineData("@templates/syntax", "templates/syntax.json", 3, 3, "", "not valid JSON")]
    [InlineData("@templates/cycle-a", "templates/cycle-b.json", 5, 21, "B/Inner/children[0].template", "template cycle: templates/cycle-a -> templates/cycle-b -> templates/cycle-a")]
    [InlineData("@clips/backwards", "clips/backwards.json", 4, 5, "Curves[0].Keys[1].Time", "must not go back in time (0.2 after 0.5)")]
    [InlineData("@materials/bad-color", "materials/bad-color.json", 1, 12, "Color", "expected a colour")]
    [InlineData("@templates/flat-own", "templates/flat-own.json", 3, 12, "Crate.scale", "a scale of [1, 0.0001, 1] flattens its BoxCollider to nothing")]
    [InlineData("@templates/flat-parent", "templates/flat-parent.json", 4, 33, "Gate/Frame.scale", "a scale of [0, 0, 0] flattens 'Bar''s SphereCollider to nothing")]
    public void A_bad_file_names_the_file_line_field_and_fault(string reference, string file, int line, int column, string field, string message)
    {
        var lib = Fixtures.Library("broken");
        var errors = lib.TryLoad(reference, out var value);

        Assert.Null(value);
        // Exactly one error may match file, line and field together; errors elsewhere are
        // tolerated. The column is compared separately, so a wrong one shows up as two numbers
        // instead of as "no match".
        var e = Assert.Single(errors, x => x.File == "broken/" + file && x.Line == line && x.FieldPath == field);
        Assert.Equal(column, e.Column);
        Assert.Contains(message, e.Message);
        // The same library is asked again after the failure, so a failed load must not leave
        // something behind that a second call would return as good.
        var thrown = Assert.Throws<ContentException>(() => lib.Load(reference));
        Assert.Contains($"broken/{file}:{line}:{column}: ", thrown.Message);
    }

    /// <summary>
    /// A fault must not stop the reading: errors of the object, its components and its child all
    /// arrive from one load, sorted by line. The whole list is compared and the messages must match
    /// exactly, so an extra error or a changed word fails.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_file_is_listed_in_line_order()
    {
        var errors = Fixtures.Library("broken").TryLoad("@templates/many", out _);

        Assert.Equal(
            new[]
            {
                (3, "Thing.layer", "unknown layer 'Nowhere'"),
                (5, "Thing:TestBot._moveSpeed", "expected a number, found true"),
                (6, "Thing", "unknown component type 'NoSuchThing'"),
                (7, "Thing:TestGun.Dammage", "unknown field 'Dammage' of TestGun; did you mean 'Damage'?"),
                (9, "Thing/Child.scale", "expected [x, y, z], found the text \"big\""),
            },
            errors.Select(e => (e.Line, e.FieldPath, e.Message)).ToArray());
    }

    /// <summary>
    /// The bad colour must not hide the bad shading that follows it, and the order of the two is
    /// part of the check.
    /// </summary>
    [Fact]
    public void Both_problems_of_a_material_are_listed()
    {
        var errors = Fixtures.Library("broken").TryLoad("@materials/bad-color", out _);
        Assert.Equal(new[] { "Color", "Shading" }, errors.Select(e => e.FieldPath));
        Assert.Contains("'Shiny' is not a Shading", errors[1].Message);
    }

    [Fact]
    public void A_reference_that_leaves_the_root_is_refused_without_opening_the_target()
    {
        // Fixtures/outside.json exists and is valid: had it been opened, the instance would have loaded.
        Assert.True(File.Exists(Path.Combine(Fixtures.Root(""), "outside.json")));
        // A fresh library, so its count of files read starts with this load.
        var lib = Fixtures.Library("broken");

        var errors = lib.TryLoad("@templates/escape", out _);

        Assert.Contains(errors, e => e.Message.Contains("leaves content/"));
        // The one file is escape.json itself; opening the target as well would make it 2.
        Assert.Equal(1, lib.FilesRead);
    }

    /// <summary>
    /// The use comes first and the cause second. The first entry leads the reader to the level that
    /// failed, the second to the line in the template that has to change.
    /// </summary>
    [Fact]
    public void A_file_that_uses_a_broken_template_names_the_use_and_carries_the_templates_problems()
    {
        var errors = Fixtures.Library("broken").TryLoad("@levels/uses-broken", out _);

        Assert.Collection(errors,
            e =>
            {
                Assert.Equal(("broken/levels/uses-broken.json", 4, "Level/children[0].template"), (e.File, e.Line, e.FieldPath));
                Assert.Contains("'@templates/good-part' cannot be used", e.Message);
            },
            e => Assert.Equal(("broken/templates/good-part.json", 1, "Part:TestGun.Damage"), (e.File, e.Line, e.FieldPath)));
    }

    /// <summary>
    /// The two faults are named differently. A bad value has a real field, so its path runs through
    /// the instance to the component; a path that finds no object has no field to name, so the
    /// override's own key is quoted instead.
    /// </summary>
    [Fact]
    public void Overrides_report_bad_values_and_paths_that_are_not_in_the_instance()
    {
        var errors = Fixtures.Library("broken").TryLoad("@templates/bad-override", out _);

        Assert.Equal(
            new[] { (6, "Thing/BotLite:TestBot._moveSpeed"), (7, "Thing/BotLite/overrides[\"Nope:TestBot\"]") },
            errors.Select(e => (e.Line, e.FieldPath)).ToArray());
        Assert.Contains("'BotLite' has no child 'Nope'", errors[1].Message);
    }

    [Fact]
    public void A_missing_file_loaded_directly_is_reported_not_thrown_as_an_io_error()
    {
        // Assert.Throws accepts the exact type only, so a FileNotFoundException escaping from the
        // read would fail here.
        var e = Assert.Throws<ContentException>(() => Fixtures.Library("broken").Template("nothing-here"));
        Assert.Contains("no content file for '@templates/nothing-here'", e.Message);
    }
}
