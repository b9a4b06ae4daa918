/*
 * Checks how a layer table maps numbers to names and back, builds bit masks and answers which
 * pairs of layers collide. The first two tests read the shared TestLayers.Table through its public
 * methods, with LayerTable.Builtin as the contrast, since it lets a pair collide that the test
 * table keeps apart. The theory passes faulty names and pairs to the constructor and compares the
 * start of the message it throws.
 */
using Platform.Scenes;

namespace Platform.Tests.Core;

public class LayerTableTests
{
    [Fact]
    public void Layers_by_number_by_name_and_as_masks()
    {
        var t = TestLayers.Table;
        Assert.Equal(TestLayers.Ground, t.NameToLayer("Ground"));
        Assert.Equal("Ground", t.LayerToName(TestLayers.Ground));
        Assert.Equal(LayerTable.IgnoreRaycast, t.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, t.NameToLayer("no such layer"));
        // Number 31 is in range but has no name and 32 is out of range; both give an empty string.
        Assert.Equal("", t.LayerToName(31));
        Assert.Equal("", t.LayerToName(32));
        // The unknown name must add no bit: shifting 1 by its -1 would set bit 31 in C#.
        Assert.Equal((1 << TestLayers.Ground) | 1, t.GetMask("Ground", "Default", "no such layer"));
        Assert.Equal(new[] { "Default", "Ignore Raycast", "Bot", "Enemy", "Ground", "DieCharacter", "Bullet" },
            t.Named().Select(l => l.Name));
        Assert.Equal(new[] { "Default", "Ignore Raycast" }, LayerTable.Builtin.Named().Select(l => l.Name));
    }

    [Fact]
    public void The_matrix_is_symmetric_and_each_copy_is_its_own()
    {
        var t = TestLayers.Table;
        Assert.False(t.Collide(TestLayers.DieCharacter, TestLayers.Bot));
        Assert.False(t.Collide(TestLayers.Bot, TestLayers.DieCharacter));
        Assert.True(t.Collide(TestLayers.Ground, TestLayers.DieCharacter));
        Assert.False(t.Collide(0, 32));
        // The matrix handed out must be a copy: after its Ground row is cleared, the table still
        // says that Ground and Bot collide.
        var m = t.CollisionMatrix();
        m[TestLayers.Ground] = 0;
        Assert.True(t.Collide(TestLayers.Ground, TestLayers.Bot));
        Assert.True(LayerTable.Builtin.Collide(TestLayers.DieCharacter, TestLayers.Bot));
    }

    public static TheoryData<(int, string)[], (int, int)[], string> BadTables => new()
    {
        { new[] { (32, "Far") }, Array.Empty<(int, int)>(), "a layer is 0..31, not 32" },
        { new[] { (-1, "Low") }, Array.Empty<(int, int)>(), "a layer is 0..31, not -1" },
        { new[] { (9, " ") }, Array.Empty<(int, int)>(), "layer 9 needs a name" },
        { new[] { (2, "Mine") }, Array.Empty<(int, int)>(), "layer 2 is already named 'Ignore Raycast'" },
        { new[] { (9, "Bot"), (10, "Bot") }, Array.Empty<(int, int)>(), "two layers are named 'Bot'" },
        { new[] { (9, "Bot") }, new[] { (9, 40) }, "a layer is 0..31, not 40" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_is_refused_with_the_reason((int, string)[] names, (int, int)[] noCollision, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new LayerTable(names, noCollision));
        // Only the start is compared, because ArgumentException adds the parameter name to its
        // message when it has one.
        Assert.StartsWith(message, e.Message);
    }
}
