using Korvel.Core.Installers;

namespace Korvel.Core.UI;

/// <summary>Binds the one <see cref="UIManager"/>, and every interface it has, from a new copy of the authored manager template.</summary>
public sealed class UiInstaller : TemplateInstaller<UIManager>
{
}
