namespace Korvel.Core.Data;

/// <summary>Marks a data model the framework binds by itself.</summary>
public interface IAutoBindDataModel
{
}
