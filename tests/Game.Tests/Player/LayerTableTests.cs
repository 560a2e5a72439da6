/*
 * Checks that the shipped layer table gives the stick layer the number StickyRig uses; the table
 * is loaded first because the name look-up depends on it.
 */
using StickyBlob.Engine.Content;
using StickyBlob.Engine.Core;
using StickyBlob.Game.Gameplay.Player;

namespace StickyBlob.Game.Tests.Player;

public class LayerTableTests
{
    [Fact]
    public void The_shipped_layer_table_names_the_stick_layer()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Assert.True(LayerTable.Load(content) >= 1);
        Assert.Equal(StickyRig.StickLayer, LayerNames.NameToLayer(GameLayers.STICK_NAME));
    }
}
