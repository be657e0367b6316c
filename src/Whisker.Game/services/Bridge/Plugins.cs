namespace Whisker.Game.Services.Bridge;

/// <summary>A native plug-in's class, reached by name: its static methods, and new objects of it.</summary>
public interface IPluginClass
{
    object? CallStatic(string method, object?[] args);

    IPluginObject New(object?[] args);
}

/// <summary>An object living on the plug-in's side; its methods are called by name.</summary>
public interface IPluginObject
{
    object? Call(string method, object?[] args);
}

/// <summary>
/// The game's side of a plug-in's listener interface. The plug-in calls its methods by name, on a thread of
/// its own, so what a proxy does there must be safe off the frame loop.
/// </summary>
public abstract class PluginProxy(string interfaceName)
{
    public string InterfaceName { get; } = interfaceName;

    public abstract object? Invoke(string method, object?[] args);
}

/// <summary>A plug-in class or method that this device does not have.</summary>
public sealed class PluginMissingException(string what) : Exception($"no native plug-in offers {what}");

/// <summary>
/// The call-by-name bridge to the native plug-ins. A host registers the classes its device offers; the game's
/// clients call them by class and method name and pass proxies for the plug-ins to call back.
/// </summary>
public static class Plugins
{
    private static readonly Dictionary<string, IPluginClass> classes = [];

    /// <summary>The host's handle on the running app, which some plug-ins are given.</summary>
    public static object? CurrentActivity { get; set; }

    public static void Register(string className, IPluginClass cls) => classes[className] = cls;

    public static bool Has(string className) => classes.ContainsKey(className);

    public static IPluginClass Class(string className) =>
        classes.TryGetValue(className, out var c) ? c : throw new PluginMissingException("the class " + className);

    public static object? CallStatic(string className, string method, params object?[] args) =>
        Class(className).CallStatic(method, args);

    public static IPluginObject New(string className, params object?[] args) => Class(className).New(args);

    public static object? Call(this IPluginObject obj, string method, params object?[] args) => obj.Call(method, args);

    /// <summary>A call whose answer is a boolean; anything else is the plug-in's fault.</summary>
    public static bool CallBool(this IPluginObject obj, string method, params object?[] args) =>
        obj.Call(method, args) is bool b ? b : throw new InvalidCastException($"{method} did not answer a boolean");

    internal static void Reset()
    {
        classes.Clear();
        CurrentActivity = null;
    }
}

/// <summary>A plug-in class made of a table of static methods and, where it has objects, a maker of them.</summary>
public sealed class PluginClass(string name) : IPluginClass
{
    private readonly Dictionary<string, Func<object?[], object?>> statics = [];
    private Func<object?[], IPluginObject>? maker;

    public PluginClass Static(string method, Func<object?[], object?> body)
    {
        statics[method] = body;
        return this;
    }

    public PluginClass Static(string method, Action<object?[]> body) => Static(method, a =>
    {
        body(a);
        return null;
    });

    public PluginClass Objects(Func<object?[], IPluginObject> make)
    {
        maker = make;
        return this;
    }

    public object? CallStatic(string method, object?[] args) =>
        statics.TryGetValue(method, out var f) ? f(args) : throw new PluginMissingException($"{name}.{method}");

    public IPluginObject New(object?[] args) =>
        maker != null ? maker(args) : throw new PluginMissingException($"objects of {name}");
}

/// <summary>A plug-in object made of a table of methods.</summary>
public sealed class PluginObject(string name) : IPluginObject
{
    private readonly Dictionary<string, Func<object?[], object?>> methods = [];

    public PluginObject Method(string method, Func<object?[], object?> body)
    {
        methods[method] = body;
        return this;
    }

    public PluginObject Method(string method, Action<object?[]> body) => Method(method, a =>
    {
        body(a);
        return null;
    });

    public object? Call(string method, object?[] args) =>
        methods.TryGetValue(method, out var f) ? f(args) : throw new PluginMissingException($"{name}.{method}");
}
