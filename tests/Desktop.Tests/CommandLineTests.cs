/*
 * Pins down what CommandLine.Parse makes of a word list and what CommandLine.Help prints. Parse
 * hands back an action, the options and a list of error messages, and the tests read these three
 * separately because a bad word adds an error without stopping the parse. Each test passes its own
 * words straight in and shares no state, so they can run in any order. Error texts are compared
 * whole and in order, so rewording a message in the parser means changing its row here.
 */
namespace Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Values_are_taken_after_a_space_or_an_equals_sign_and_a_negative_number_is_a_value()
    {
        // Both value forms are mixed on purpose: "--frames=12" carries its value in the same word,
        // while "--seed" takes the next word, and "-5" must not be mistaken for an option because
        // of its dash.
        var p = CommandLine.Parse(["--headless", "--frames=12", "--seed", "-5", "--data-dir", "d", "--ui-state", "win", "--verbose"]);
        Assert.Empty(p.Errors);
        Assert.Equal(CommandLine.Action.Run, p.Action);
        // Comparing whole objects also catches an option that was set without being asked for; it
        // relies on RunOptions comparing by value.
        Assert.Equal(new RunOptions { Headless = true, Frames = 12, Seed = -5, DataDir = "d", UiState = "win", Verbose = true }, p.Options);
    }

    [Fact]
    public void Nothing_given_is_a_window_run_with_the_defaults()
    {
        var p = CommandLine.Parse([]);
        Assert.Empty(p.Errors);
        Assert.Equal((CommandLine.Action.Run, new RunOptions()), (p.Action, p.Options));
    }

    /// <summary>
    /// Rank decides, not position: "--check-content --version" gives Version although it comes
    /// second. The first row shows that an unknown word does not displace Help.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--help", "--bogus" }, CommandLine.Action.Help)]
    [InlineData(new[] { "-?" }, CommandLine.Action.Help)]
    [InlineData(new[] { "--check-content", "--version" }, CommandLine.Action.Version)]
    [InlineData(new[] { "--preview", "p.png", "--check-content" }, CommandLine.Action.CheckContent)]
    [InlineData(new[] { "--level", "3", "--preview", "p.png" }, CommandLine.Action.Preview)]
    public void Help_then_version_then_the_content_check_then_the_preview_win_over_a_run(string[] args, CommandLine.Action action) =>
        Assert.Equal(action, CommandLine.Parse(args).Action);

    // Each problem is reported, and the words after it are still read.
    [Theory]
    [InlineData(new[] { "--frobnicate", "--frames", "x" }, new[] { "unknown option '--frobnicate'.", "--frames must be a whole number from 0 to 2147483647, not 'x'." })]
    [InlineData(new[] { "extra" }, new[] { "unexpected argument 'extra': options start with --." })]
    [InlineData(new[] { "--frames", "--headless" }, new[] { "--frames needs a whole number." })]
    [InlineData(new[] { "--input" }, new[] { "--input needs a value." })]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, new[] { "--frames is given more than once." })]
    [InlineData(new[] { "--headless=false" }, new[] { "--headless takes no value, not 'false'." })]
    [InlineData(new[] { "--level=0" }, new[] { "--level must be a whole number from 1 to 2147483647, not '0'." })]
    [InlineData(new[] { "--seed", "1e3" }, new[] { "--seed must be a whole number from -2147483648 to 2147483647, not '1e3'." })]
    [InlineData(new[] { "--summary", " ", "--data-dir=" }, new[] { "--summary needs a file name.", "--data-dir needs a folder name." })]
    [InlineData(new[] { "--ui-state", "7" }, new[] { "--ui-state must be None, Start, Play, Win or Lose, not '7'." })]
    public void Bad_words_and_values_are_each_named(string[] args, string[] errors) =>
        Assert.Equal(errors, CommandLine.Parse(args).Errors);

    // Read as the invariant culture reads an int with a sign: ASCII digits only, no spaces, no digit groups.
    [Theory]
    [InlineData("+7", 7)]
    [InlineData("-0", 0)]
    [InlineData("007", 7)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", null)]
    [InlineData("-2147483649", null)]
    [InlineData("99999999999999999999", null)]
    [InlineData("-", null)]
    [InlineData("+", null)]
    [InlineData("--5", null)]
    [InlineData(" 5", null)]
    [InlineData("5 ", null)]
    [InlineData("1,000", null)]
    [InlineData("\u0663", null)] // an Arabic-Indic three
    public void A_number_is_an_optional_sign_and_ascii_digits_within_range(string text, int? seed)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        // The equals form keeps the text in the option's own word, so "--5" or " 5" is judged as a
        // seed value.
        var p = CommandLine.Parse(["--seed=" + text]);
        // A null seed marks text that must be rejected, leaving Seed at 1: "2147483648" is one
        // past int.MaxValue, so it gives 1 and one error.
        Assert.Equal(seed ?? 1, p.Options.Seed);
        Assert.Equal(seed is null ? 1 : 0, p.Errors.Count);
    }

    [Fact]
    public void The_help_names_each_option_once_with_what_it_takes()
    {
        var help = CommandLine.Help("game");
        // The match needs a bare '\n' after "Usage:", so "\r\n" line ends would fail here and
        // upset the split below.
        Assert.Contains("Usage:\n  game [options]", help);
        Assert.Contains("  --frames <N> ", help);
        Assert.Contains("  --data-dir <DIR> ", help);
        Assert.Contains("  -?, -h, --help ", help);
        // Only lines that begin with the option count, so a mention inside another option's
        // description does not break the single match.
        Assert.Single(help.Split('\n'), l => l.TrimStart().StartsWith("--headless ", StringComparison.Ordinal));
    }
}
