namespace StickyBlob.Engine.Injection;

// The factory contracts by number of arguments, kept together as one concept.

/// <summary>Makes a T.</summary>
public interface IFactory<out T>
{
    T Create();
}

/// <summary>Makes a T from one argument.</summary>
public interface IFactory<in TArg1, out T>
{
    T Create(TArg1 arg1);
}

/// <summary>Makes a T from two arguments.</summary>
public interface IFactory<in TArg1, in TArg2, out T>
{
    T Create(TArg1 arg1, TArg2 arg2);
}

/// <summary>Makes a T from three arguments.</summary>
public interface IFactory<in TArg1, in TArg2, in TArg3, out T>
{
    T Create(TArg1 arg1, TArg2 arg2, TArg3 arg3);
}
