using Platform.Scenes;

namespace Platform.Tests.Core;

public class RuntimeRoomTests
{
    // The game plays on without the runtime's cast table, only losing its head start on allocation, so a runtime
    // that renames the table has to be caught here rather than by the player.
    [Fact]
    public void The_runtimes_cast_table_is_found_and_filling_it_is_safe_to_repeat()
    {
        Assert.True(RuntimeRoom.Available, "the runtime's cast table (CastHelpers.s_table) was not found: the type-test cache is no longer filled ahead of play");
        // Once full, it stays full: the warm-up of each level asks again.
        if (RuntimeRoom.FillCastCache()) Assert.True(RuntimeRoom.FillCastCache());
    }
}
