namespace Engine;

/// <summary>
/// The phone's Java side as a desktop sees it: objects of a few known companion classes that
/// answer the way a desktop would. A class nobody registered has no methods; calling one fails
/// with <see cref="MissingMethodException"/>.
/// </summary>
public class JavaObject
{
    static readonly Dictionary<string, Func<JavaObject, string, object?[], object?>> _classes = new(StringComparer.Ordinal);

    public JavaObject(string className, params object?[] args)
    {
        ClassName = className;
        Arguments = args;
    }

    public string ClassName { get; }
    public object?[] Arguments { get; }

    /// <summary>Per-object state a companion keeps between calls.</summary>
    public Dictionary<string, object?> Fields { get; } = [];

    /// <summary>Gives a companion class its desktop behaviour: (object, method, arguments) to result.</summary>
    public static void RegisterClass(string className, Func<JavaObject, string, object?[], object?> methods) =>
        _classes[className] = methods;

    public void Call(string methodName, params object?[] args) => Call<object>(methodName, args);

    public T? Call<T>(string methodName, params object?[] args)
    {
        if (!_classes.TryGetValue(ClassName, out var methods))
            throw new MissingMethodException(ClassName, methodName);
        return (T?)methods(this, methodName, args);
    }
}

/// <summary>The application's player class on the Java side: its current activity.</summary>
public static class JavaPlayer
{
    public static JavaObject CurrentActivity { get; } = new("desktop.Activity");
}
