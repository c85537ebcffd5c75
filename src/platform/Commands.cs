using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace CastleKeys.Platform;

/// <summary>
/// Sends a named command, with an optional integer, to the components of an object.
///
/// Rules, resolved once per component type, command name and whether a number came, then cached:
/// - the receiver is a public instance method of that name declared by the game's component classes (the
///   engine's own <see cref="Component"/> members are never reached, even where a component overrides them);
/// - with an integer, a method taking one int (or one float) gets it; a method taking nothing is called
///   too, and the integer is dropped;
/// - without an integer, a method taking nothing is called; a method that needs a number is not (one line
///   in the log says so);
/// - a method that returns an iterator is a timed sequence: the command starts it, under the method's name,
///   so it can be stopped by that name.
/// Every component of the object that has a receiver gets the command, in the order they were added.
/// </summary>
public sealed class CommandDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string, bool), Receiver?> Cache = new();
    private readonly Engine _engine;

    internal CommandDispatcher(Engine engine) => _engine = engine;

    public bool Send(SceneObject target, string name, int? value)
    {
        bool delivered = false, refused = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var receiver = Lookup(component.GetType(), name, value is not null);
            if (receiver is null) continue;
            if (receiver.Parameter != ParameterKind.None && value is null)
            {
                _engine.Log.Warn($"command '{name}' needs a number; none was sent to '{target.Name}'");
                refused = true;
                continue;
            }
            Invoke(component, receiver, name, value ?? 0);
            delivered = true;
        }
        if (!delivered && !refused) _engine.Log.Warn($"no receiver for command '{name}' on '{target.Name}'");
        return delivered;
    }

    /// <summary>Whether <paramref name="type"/> answers <paramref name="name"/> (used by tools and tests).</summary>
    public static bool Answers([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name) => Lookup(type, name, true) is not null;

    // The type is passed straight through rather than inside the cache's key, so the ahead-of-time compiler can see
    // that the methods looked up are a component's public ones (kept for every component: see Component).
    private static Receiver? Lookup([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, bool withNumber)
    {
        var key = (type, name, withNumber);
        if (Cache.TryGetValue(key, out var receiver)) return receiver;
        receiver = Resolve(type, name, withNumber);
        Cache.TryAdd(key, receiver);
        return receiver;
    }

    private void Invoke(Component component, Receiver receiver, string name, int value)
    {
        object?[]? args = receiver.Parameter switch
        {
            ParameterKind.Int => [value],
            ParameterKind.Float => [(float)value],
            _ => null,
        };
        object? result;
        try
        {
            result = receiver.Method.Invoke(component, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            _engine.Log.Error($"command '{name}' failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
            _engine.ReportFault(ex.InnerException);
            return;
        }
        if (receiver.IsSequence && result is IEnumerator routine) component.StartSequence(name, routine);
    }

    private static Receiver? Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, bool withNumber)
    {
        Receiver? best = null;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                // The engine's own hooks (Start, Update, OnTap...) and object's members stay out of reach even
                // where a component overrides them: a button must not re-run a start-up.
                if (m.GetBaseDefinition().DeclaringType is { } root && root.IsAssignableFrom(typeof(Component))) continue;
                var ps = m.GetParameters();
                ParameterKind kind;
                if (ps.Length == 0) kind = ParameterKind.None;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) kind = ParameterKind.Int;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(float)) kind = ParameterKind.Float;
                else continue;
                var candidate = new Receiver(m, kind, typeof(IEnumerator).IsAssignableFrom(m.ReturnType));
                // With a number, an operation taking one wins over one taking none; without, the other way round
                // (a lone operation that needs a number is kept, so the refusal can be told apart).
                bool better = best is null || (withNumber
                    ? best.Parameter == ParameterKind.None && kind != ParameterKind.None
                    : best.Parameter != ParameterKind.None && kind == ParameterKind.None);
                if (better) best = candidate;
            }
            if (best is not null) break; // the most derived declaration wins
        }
        return best;
    }

    private enum ParameterKind { None, Int, Float }

    private sealed record Receiver(MethodInfo Method, ParameterKind Parameter, bool IsSequence);
}
