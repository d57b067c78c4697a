/*
 * Checks that Includes looks at the one bit a layer number selects: mask 0x00001000 has bit 12
 * set, so layer 12 is in the set.
 */
using CodeBase.Utils;

namespace Bulwark.Tests.Utils;

public class LayerMaskExtensionsTests
{
    [Theory]
    [InlineData(0x00000001u, 0, true)]
    [InlineData(0x00000002u, 0, false)]
    [InlineData(0x80000000u, 31, true)]   // the sign bit is a layer like any other
    [InlineData(0xFFFFFFFFu, 31, true)]
    [InlineData(0x7FFFFFFFu, 31, false)]
    [InlineData(0x00001000u, 12, true)]
    public void Includes_is_true_exactly_for_layers_whose_bit_is_set(uint mask, int layer, bool expected) =>
        Assert.Equal(expected, new LayerSet(mask).Includes(layer));
}
