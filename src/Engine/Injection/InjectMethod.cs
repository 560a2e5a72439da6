using System.Reflection;

namespace StickyBlob.Engine.Injection;

/// <summary>A method marked [Inject], with its parameters, called after fields and properties are set.</summary>
internal sealed class InjectMethod
{
    public InjectMethod(MethodInfo method)
    {
        Method = method;
        Parameters = method.GetParameters().Select(InjectableMember.ForParameter).ToArray();
    }

    public MethodInfo Method { get; }

    public InjectableMember[] Parameters { get; }
}
