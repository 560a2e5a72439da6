using StickyBlob.Engine.Logging;

namespace Korvel.Core.UI;

/// <summary>Typed views of data records.</summary>
internal static class PanelData
{
    /// <summary>The record as a <typeparamref name="T"/>; a record of another type is logged and gives null rather than breaking the panel's queue.</summary>
    public static T? As<T>(object owner, UIPanelData? data)
        where T : UIPanelData
    {
        if (data is null or T)
        {
            return (T?)data;
        }
        Log.Error($"{owner}: data record {data.GetType().Name} is not a {typeof(T).Name}; the panel keeps no typed data");
        return null;
    }
}
