using System.Collections.Concurrent;
using System.Reflection;
using Exam3D.Engine.Logging;
using Exam3D.Engine;

namespace Exam3D.Engine.Host;

/// <summary>
/// Delivers a host command to the behaviours of the named scene object that declare a host command of that
/// name. A behaviour that is switched off still takes its commands; only its loop callbacks stop.
/// </summary>
public static class HostCommandDispatcher
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo> methods = new();

    /// <summary>Runs the command; false (with one warning line) when its target or method is unknown.</summary>
    public static bool Dispatch(Scene scene, HostCommand command)
    {
        var target = scene.Find(command.Target);
        if (target == null)
        {
            Log.Warn($"host command for unknown target \"{command.Target}\" ({command.Method}) ignored");
            return false;
        }
        bool found = false;
        foreach (var b in target.Behaviours.ToArray())
        {
            if (b.IsDestroyed) continue;
            var m = Lookup(b.GetType(), command.Method);
            if (m == null) continue;
            found = true;
            var args = m.GetParameters().Length == 0 ? Array.Empty<object?>() : new object?[] { command.Arg ?? "" };
            try { m.Invoke(b, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Error($"{command.Target}.{command.Method} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            }
        }
        if (!found) Log.Warn($"host command \"{command.Method}\" unknown on \"{command.Target}\", ignored");
        return found;
    }

    /// <summary>How many (type, name) pairs the lookup keeps.</summary>
    internal static int CachedMethodCount => methods.Count;

    // Only names that resolved are kept: the names a host sends are unbounded, the commands a type has are not.
    static MethodInfo? Lookup(Type type, string name)
    {
        if (methods.TryGetValue((type, name), out var cached)) return cached;
        var found = Resolve(type, name);
        if (found != null) methods.TryAdd((type, name), found);
        return found;
    }

    static MethodInfo? Resolve(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.GetCustomAttribute<HostCommandAttribute>(inherit: true) == null) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
        }
        return null;
    }
}
