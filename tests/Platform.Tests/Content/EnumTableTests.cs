/*
 * Compares EnumTable with the runtime's own Enum for three awkward enums. Names, flags marking and
 * single values are checked one by one, then a value joined from two sets of bits.
 */
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>
/// Values go from name to bits and back to a boxed enum, so a slip in either direction shows.
/// </summary>
public class EnumTableTests
{
    // Declared out of the order of their values, with a negative one and two names for one value.
    public enum Shuffled { Late = 7, Below = -2, Early = 1, Same = 1 }
    public enum Small : byte { B = 200, A = 3 }
    [Flags] public enum Bits : ulong { None = 0, High = 1UL << 63, Low = 1 }

    [Theory]
    [InlineData(typeof(Shuffled))]
    [InlineData(typeof(Small))]
    [InlineData(typeof(Bits))]
    public void Names_and_values_are_the_runtimes(Type type)
    {
        var table = EnumTable.Of(type);

        Assert.Equal(Enum.GetNames(type), table.Names);
        Assert.Equal(type.IsDefined(typeof(FlagsAttribute), false), table.Flags);
        foreach (var name in table.Names)
        {
            Assert.True(table.TryGetBits(name, out var bits));
            Assert.Equal(Enum.Parse(type, name), table.Value(bits));
        }
        // Lookup is case-sensitive: "late" finds nothing although "Late" is there.
        Assert.False(table.TryGetBits(table.Names[0].ToLowerInvariant(), out _));
    }

    [Fact]
    public void A_combination_of_flags_is_made_from_its_bits()
    {
        var table = EnumTable.Of(typeof(Bits));
        // The single & runs both lookups, so high and low are both assigned.
        Assert.True(table.TryGetBits("High", out var high) & table.TryGetBits("Low", out var low));
        Assert.Equal(Bits.High | Bits.Low, table.Value(high | low));
    }
}
