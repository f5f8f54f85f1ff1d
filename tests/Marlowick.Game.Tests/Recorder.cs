using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Marlowick.Game.Tests;

/// <summary>Passes every call of an interface on to the real object, after showing the call to a watcher.</summary>
public class Recorder<T> : DispatchProxy where T : class
{
    private T _target = null!;
    private Action<MethodInfo, object?[]> _note = null!;

    public static T Wrap(T target, Action<MethodInfo, object?[]> note)
    {
        var proxy = Create<T, Recorder<T>>();
        var r = (Recorder<T>)(object)proxy;
        r._target = target;
        r._note = note;
        return proxy;
    }

    /// <summary>Shows the watcher only the name of each operation called.</summary>
    public static T Wrap(T target, Action<string> note) => Wrap(target, (method, _) => note(method.Name));

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        _note(targetMethod!, args ?? Array.Empty<object?>());
        try
        {
            return targetMethod!.Invoke(_target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }
}
