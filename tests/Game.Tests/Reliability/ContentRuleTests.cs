/*
 * Runs GameContent.Check over damaged copies of the shipped content and expects a refusal that
 * points at the fault. The constructor copies the shipped JSON files into a folder of the test's
 * own, a test damages one file there, Check runs the checker and collects its output lines, and
 * AssertProblem looks for one line with the right file and message. The damage has to be written
 * before Check, which reads the folder from disk. Dispose removes the folder. The shipped files
 * themselves are only read.
 */
using System.Text;
using System.Text.RegularExpressions;
using Platform.Content;

namespace Game.Tests.Reliability;

/// <summary>Edits of the shipped content that the game could not run: the check refuses each one with the file
/// that holds the fault, a line and the field, and never throws.</summary>
public sealed class ContentRuleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own copy and an edit cannot leak into another case, even in a parallel run.
    /// </summary>
    readonly string _temp = Path.Combine(Path.GetTempPath(), "content-rule-" + Guid.NewGuid().ToString("N"));
    string Root => Path.Combine(_temp, "content");

    public ContentRuleTests()
    {
        var shipped = ContentRoot.Find();
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            // File.Copy does not create folders, so the target's folder has to exist first;
            // creating one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_temp, true);

    /// <summary>
    /// Damages one file of the copy by replacing text. The fragment must match the shipped file to
    /// the character, spaces included, and string.Replace changes all its occurrences, so a
    /// fragment should be long enough to hit just the intended place.
    /// </summary>
    void Edit(string file, string good, string bad)
    {
        var path = Path.Combine(Root, file);
        var text = File.ReadAllText(path);
        // Without this check a shipped file that was reworded would stay undamaged, and the test
        // would fail later with a misleading message about a missing problem.
        Assert.True(text.Contains(good, StringComparison.Ordinal), $"{good} is not in {file}");
        File.WriteAllText(path, text.Replace(good, bad));
    }

    /// <summary>
    /// Runs the checker on the copy and returns its output as lines. Exit code 1 is required, so an
    /// accepted edit fails here with the whole output as the message, and an exception from the
    /// checker fails the test by itself.
    /// </summary>
    string[] Check()
    {
        var output = new StringWriter();
        int code = GameContent.Check(Root, output);
        // StringWriter ends its lines with Environment.NewLine by default, so the split uses the
        // same separator on any platform.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 1, string.Join("\n", lines));
        return lines;
    }

    /// <summary>
    /// Passes if at least one line starts with "content/", the file and two numbers, and also holds
    /// the fragment; other problems in the output are allowed. The file name is escaped because its
    /// dot would otherwise match any character.
    /// </summary>
    static void AssertProblem(string[] lines, string file, string fragment) =>
        Assert.True(lines.Any(l => Regex.IsMatch(l, $@"^content/{Regex.Escape(file)}:\d+:\d+: ") && l.Contains(fragment, StringComparison.Ordinal)),
            $"no problem in {file} saying \"{fragment}\":\n{string.Join("\n", lines)}");

    /// <summary>
    /// Serves both as the text to find in templates/finish.json and as the unit repeated in the
    /// last row of Edits. There 1001 copies replace the one collider, and with the object's Finish
    /// component that makes the 1002 in the expected message.
    /// </summary>
    static readonly string Finish = "{ \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [12, 3, 1], \"Center\": [0, 1.5, 0] },";

    /// <summary>
    /// Columns are the file to edit, the text to find, its replacement, the file expected in the
    /// report and a fragment of the message. The two files differ where the fault shows in a user
    /// of the edited file: straight-road.json without its LevelSettings is reported at
    /// levels/list.json. Among the sizes, 1e39 is beyond what a float can hold, while -1e30 would
    /// fit and must still be refused.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Edits() => new()
    {
        // Sizes and centres the physics cannot take.
        { "templates/finish.json", "\"Size\": [12, 3, 1]", "\"Size\": [12, 3, 1e39]", "templates/finish.json", "Size[2]: 1e39 is too large" },
        { "templates/finish.json", "\"Center\": [0, 1.5, 0]", "\"Center\": [0, 1e308, 0]", "templates/finish.json", "Center[1]: 1e308 is too large" },
        { "templates/finish.json", "\"Size\": [12, 3, 1]", "\"Size\": [12, 3, -1e30]", "templates/finish.json", "Size[2]: -1e30 is too large" },
        { "templates/finish.json", "\"Size\": [12, 3, 1]", "\"Size\": [12, 0, 1]", "templates/finish.json", "Size[1]: 0 is out of range: 'Size' must be above 0" },
        { "templates/finish.json", "\"Size\": [12, 3, 1]", "\"Size\": [12, 3, 1], \"Center\": [0, 1e6, 1e7]", "templates/finish.json", "1e7 is too large" },
        { "templates/leader.json", "\"Mass\": 1,", "\"Mass\": -2,", "templates/leader.json", "'Mass' must be above 0" },
        { "levels/mortar-straight.json", "\"name\": \"Bot 7\", \"position\": [0.3, 0, 9], \"rotation\": [0, 180, 0]",
            "\"name\": \"Bot 7\", \"position\": [0.3, 0, 9], \"scale\": [0, 180, 0]", "levels/mortar-straight.json",
            "Bot 7.scale: a scale of [0, 180, 0] flattens its CapsuleCollider to nothing" },
        // Null where the game needs a value.
        { "sounds/win.json", "\"Name\": \"win\"", "\"Name\": null", "sounds/win.json", "Name: 'Name' must not be null" },
        { "clips/bot-idle.json", "\"Curves\": [", "\"Curves\": [ null,", "clips/bot-idle.json", "Curves[0]: a list item must not be null" },
        { "templates/game.json", "\"_cams\": [ \"#Cameras/Gameplay 0:VirtualCamera\"", "\"_cams\": [ null", "templates/game.json", "a list item must not be null" },
        { "templates/leader.json", "\"_bot\": \"@templates/bot\"", "\"_bot\": null", "templates/leader.json", "'_bot' must not be null" },
        // Required settings and components left out.
        { "templates/leader.json", ", \"_bot\": \"@templates/bot\"", "", "templates/leader.json", "PlayerSnakeMovement needs '_bot'" },
        { "templates/game.json", "\"PanelLose\": \"#UI/Lose:Panel\", ", "", "templates/game.json", "UIManager needs 'PanelLose'" },
        { "templates/leader.json", "{ \"type\": \"RigidBody\", \"Mass\": 1, \"UseGravity\": false, \"Constraints\": \"FreezeRotation, FreezePositionY\" },", "",
            "templates/leader.json", "PlayerMovement needs a RigidBody on the same object" },
        { "levels/straight-road.json", "\"components\": [{\"type\": \"LevelSettings\", \"_finish\": \"#Finish:Finish\"}],", "",
            "levels/list.json", "has no LevelSettings on its root object, and 'LevelTemplate' needs one (see content/levels/straight-road.json)" },
        { "templates/finish.json", "{ \"type\": \"Finish\", \"_point\": \"#Formation\", \"_time\": 2.5, \"_confetti\": \"#Confetti\" },", "",
            "levels/straight-road.json", "'Finish' has no Finish component (it is made from content/templates/finish.json)" },
        { "levels/straight-road.json", "{\"template\": \"@templates/leader\", \"name\": \"Leader\", \"position\": [0, 0, 0]},", "",
            "levels/straight-road.json", "LevelSettings needs a PlayerMovement somewhere in this file's scene objects" },
        // Settings that need more only while they are on.
        { "templates/press.json", "{ \"type\": \"AudioSource\" },", "", "templates/press.json", "'_playSound' is on, so BarrierMoveTransition needs a AudioSource on the same object" },
        { "levels/closing-walls.json", "\"Wall L:BarrierMoveTransition\": {\"_useActivator\": true, \"_activator\": \"#Activator:BarrierActivator\"}",
            "\"Wall L:BarrierMoveTransition\": {\"_useActivator\": true}", "levels/closing-walls.json", "'_useActivator' is on, so BarrierMoveTransition needs '_activator'" },
        // Absurd repetition.
        { "templates/bullet-hit.json", "\"Count\": 8", "\"Count\": 10000000", "templates/bullet-hit.json", "'Count' must be from 0 to 1000" },
        { "templates/finish.json", Finish, string.Concat(Enumerable.Repeat(Finish, 1001)), "templates/finish.json", "1002 components on one object, more than 32" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_the_game_cannot_run_is_refused_naming_the_file_that_holds_it(string file, string good, string bad, string reported, string fragment)
    {
        Edit(file, good, bad);
        AssertProblem(Check(), reported, fragment);
    }

    [Fact]
    public void A_level_list_without_its_components_is_refused_where_the_game_needs_them()
    {
        // The replacement is valid JSON with just a name, so nothing is wrong in list.json itself.
        // The fault appears where UIManager looks for a LevelManager, hence the report against
        // templates/game.json.
        File.WriteAllText(Path.Combine(Root, "levels/list.json"), "{ \"name\": \"Levels\" }");
        AssertProblem(Check(), "templates/game.json", "UIManager needs a LevelManager somewhere in this file's scene objects");
    }

    /// <summary>
    /// Three ways to break UTF-8: bytes that never occur in it, a lead byte followed by an ordinary
    /// letter instead of its continuation, and a surrogate.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE })]
    [InlineData(new byte[] { 0xC3 })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // an encoded surrogate
    public void Bytes_that_are_not_UTF8_inside_a_text_are_a_syntax_error_at_their_line(byte[] bad)
    {
        var path = Path.Combine(Root, "sounds/win.json");
        var text = File.ReadAllText(path);
        // Adding 2 skips the opening quote and the w, so the bad bytes land between w and i,
        // inside the string value.
        int at = text.IndexOf("\"win\"", StringComparison.Ordinal) + 2;
        // The file is joined as raw bytes, since passing the bad ones through a string would
        // encode them as valid UTF-8.
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(text[..at]), .. bad, .. Encoding.UTF8.GetBytes(text[at..])]);
        AssertProblem(Check(), "sounds/win.json", "the file is not valid UTF-8");
    }
}
