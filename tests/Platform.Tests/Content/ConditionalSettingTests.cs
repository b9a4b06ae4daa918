using Platform.Content;
using Platform.Scenes;

namespace Platform.Tests.Content;

/// <summary>A setting that needs other pieces only while it is on: the check asks for them then, and only then, at
/// the line of the file that turned it on.</summary>
public class ConditionalSettingTests
{
    static ContentLibrary Library() => Fixtures.Library("conditional");

    [Theory]
    [InlineData("@templates/quiet")]      // off, nothing else given
    [InlineData("@templates/honk-off")]   // off in so many words: no source needed
    [InlineData("@templates/honking")]    // on, with its source and clip
    [InlineData("@levels/street")]        // instances, one of them changed without turning it on
    public void A_setting_that_is_off_or_has_what_it_needs_loads(string reference)
    {
        var errors = Library().TryLoad(reference, out var value);

        Assert.Empty(errors);
        Assert.NotNull(value);
    }

    [Theory]
    [InlineData("@templates/no-source", "templates/no-source.json", 5, 16, "Car:TestHorn._honk", "'_honk' is on, so TestHorn needs a AudioSource on the same object")]
    [InlineData("@templates/no-clip", "templates/no-clip.json", 5, 36, "Car:TestHorn._horn", "'_honk' is on, so TestHorn needs '_horn' (a SoundClip); it is missing")]
    [InlineData("@levels/turned-on", "levels/turned-on.json", 6, 18, "Street/Car:TestHorn._honk", "'_honk' is on, so TestHorn needs a AudioSource on the same object (it is made from conditional/templates/quiet.json)")]
    [InlineData("@levels/clip-taken", "levels/clip-taken.json", 5, 46, "Street/Car:TestHorn._horn", "'_honk' is on, so TestHorn needs '_horn'")]
    public void A_setting_turned_on_without_what_it_needs_is_refused_where_it_was_turned_on(
        string reference, string file, int line, int column, string field, string message)
    {
        var errors = Library().TryLoad(reference, out var value);

        Assert.Null(value);
        var e = Assert.Single(errors);
        Assert.Equal(("conditional/" + file, line, column, field), (e.File, e.Line, e.Column, e.FieldPath));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_template_that_breaks_the_rule_is_reported_in_its_own_file_not_again_in_the_level_using_it()
    {
        var errors = Library().TryLoad("@levels/uses-no-source", out _);

        Assert.Contains(errors, e => e.File == "conditional/templates/no-source.json" && e.Message.Contains("is on, so"));
        Assert.DoesNotContain(errors, e => e.File == "conditional/levels/uses-no-source.json" && e.Message.Contains("is on, so"));
    }

    [Fact]
    public void A_condition_naming_a_setting_that_does_not_exist_is_a_loud_error_in_code()
    {
        var thrown = Assert.Throws<InvalidOperationException>(() => Library().TryLoad("@templates/misnamed", out _));

        Assert.Contains("TestMisnamedHorn._honk names '_hron'", thrown.Message);
    }
}
