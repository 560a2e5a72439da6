using StickyBlob.Engine.Content;

namespace StickyBlob.App;

/// <summary>The component and configuration classes content may name: every one of the game's assemblies.</summary>
public static class ContentTypes
{
    public static ContentTypeRegistry CreateRegistry()
    {
        var registry = new ContentTypeRegistry();
        registry.RegisterAssembly(typeof(ContentTypeRegistry).Assembly);
        registry.RegisterAssembly(typeof(Korvel.Core.Audio.AudioDatabase).Assembly);
        registry.RegisterAssembly(typeof(StickyBlob.Game.GameAssembly).Assembly);
        return registry;
    }

    /// <summary>The content folder beside the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
}
