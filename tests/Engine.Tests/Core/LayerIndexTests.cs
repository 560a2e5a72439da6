/*
 * Shows that LayerIndex does not keep a failed lookup: it reads -1 twice, then 31 once LayerNames
 * defines the name.
 */
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Tests.Core;

public class LayerIndexTests
{
    [Fact]
    public void A_layer_read_before_its_name_is_defined_is_found_once_it_is()
    {
        // A fresh name cannot have been defined by another test in the same process.
        var name = "Probe-" + Guid.NewGuid().ToString("N");
        var index = new LayerIndex(name);
        Assert.Equal(-1, index.Value);
        Assert.Equal(-1, index.Value);

        LayerNames.Define(31, name);

        Assert.Equal(31, index.Value);
    }
}
