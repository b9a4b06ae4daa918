/*
 * Pins the layer numbers and the collision pairs of GameLayers.Table, which must agree with the
 * constants used in code. One test looks layers up by name, the other asks the table whether two
 * layers meet.
 */
using Platform.Scenes;

namespace Game.Tests.Flow;

public class GameLayersTests
{
    [Fact]
    public void The_layers_the_logic_names_are_where_it_expects_them()
    {
        var t = GameLayers.Table;
        // Compared with a plain 11 instead of the constant, so moving table and constant together
        // still fails.
        Assert.Equal(11, t.NameToLayer("Ground"));
        Assert.Equal(GameLayers.DieCharacter, t.NameToLayer("DieCharacter"));
        Assert.Equal(GameLayers.Bot, t.NameToLayer("Bot"));
        Assert.Equal(LayerTable.IgnoreRaycast, t.NameToLayer("Ignore Raycast"));
    }

    /// <summary>
    /// Each row is two layers and whether they collide: an enemy bullet meets a Bot but passes an
    /// Enemy.
    /// </summary>
    [Theory]
    [InlineData(GameLayers.DieCharacter, GameLayers.Bot, false)]
    [InlineData(GameLayers.DieCharacter, GameLayers.Player, false)]
    [InlineData(GameLayers.DieCharacter, GameLayers.DieCharacter, false)]
    [InlineData(GameLayers.DieCharacter, GameLayers.Ground, true)]
    [InlineData(GameLayers.DieCharacter, GameLayers.Default, true)]
    [InlineData(GameLayers.Bullet, GameLayers.Bullet, false)]
    [InlineData(GameLayers.Bullet, GameLayers.Enemy, true)]
    [InlineData(GameLayers.Bot, GameLayers.Bot, true)]
    [InlineData(GameLayers.Bullet, GameLayers.Bot, false)]
    [InlineData(GameLayers.Bullet, GameLayers.Player, false)]
    [InlineData(GameLayers.Bullet, GameLayers.Ground, true)]
    [InlineData(GameLayers.EnemyBullet, GameLayers.Enemy, false)]
    [InlineData(GameLayers.EnemyBullet, GameLayers.Player, false)]
    [InlineData(GameLayers.EnemyBullet, GameLayers.Bullet, false)]
    [InlineData(GameLayers.EnemyBullet, GameLayers.Bot, true)]
    [InlineData(GameLayers.EnemyBullet, GameLayers.Barrier, true)]
    [InlineData(GameLayers.Enemy, GameLayers.Enemy, false)]
    public void Dead_characters_meet_only_the_ground_and_scenery_and_bullets_only_the_other_side_and_the_scenery(int a, int b, bool meet)
    {
        // Rows list a pair in one order only, so both orders are asked; a table filled in on one
        // side would fail here.
        Assert.Equal(meet, GameLayers.Table.Collide(a, b));
        Assert.Equal(meet, GameLayers.Table.Collide(b, a));
    }
}
