using StickyBlob.Engine.Injection;

namespace Modules.Core.Modules.Scripts.Modules;

/// <summary>A UI companion of a <typeparamref name="T"/> (a module or a view) whose shown state it follows.</summary>
public abstract class DependedUi<T, TBase> : DependedUiBase
    where T : TBase
    where TBase : BaseModule
{
    [Inject]
    public T DependObject { get; set; } = null!;

    protected override void OnInit()
    {
        base.OnInit();
        // Filed under Inactive: the companion follows its object until it is destroyed.
        Subscribe(DependObject.IsShowed, OnDependShowed);
    }

    private void OnDependShowed(bool shown)
    {
        if (IsShowed.Value == shown)
        {
            return;
        }
        if (shown)
        {
            Show(null);
        }
        else
        {
            Hide();
        }
    }
}
