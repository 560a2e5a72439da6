using StickyBlob.Engine.Content;

namespace StickyBlob.App.Tests;

public class ContentTests
{
    [Fact]
    public void The_shipped_content_is_valid_with_every_game_type_registered()
    {
        var problems = ContentValidator.ValidateAll(ContentTypes.ContentRoot, ContentTypes.CreateRegistry());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(File.Exists(Path.Combine(ContentTypes.ContentRoot, "manifest.json")));
    }
}
