using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// One behaviour's method that an animation event calls. The method is looked up once per type and
/// name: an instance method (public or private, declared on the type or a base class below
/// <see cref="Behaviour"/>) with no parameter or one parameter. When a type declares several, the one
/// taking the event itself wins, then float, int, string, an object reference, then none.
/// Calls go through typed delegates, so firing an event does not allocate (methods that return a value
/// or take an object reference go through reflection).
/// </summary>
internal sealed class EventReceiver
{
    enum Kind { None, Float, Int, String, Event, Object }

    static readonly ConcurrentDictionary<(Type, string), (MethodInfo method, Kind kind)> methods = new();

    public readonly Behaviour target;
    readonly Kind kind;
    readonly Action call0;
    readonly Action<float> callFloat;
    readonly Action<int> callInt;
    readonly Action<string> callString;
    readonly Action<AnimationEvent> callEvent;
    readonly MethodInfo objectMethod;
    readonly Type objectType;
    readonly MethodInfo reflected;

    EventReceiver(Behaviour target, MethodInfo m, Kind kind)
    {
        this.target = target;
        this.kind = kind;
        if (m.ReturnType != typeof(void))
        {
            // Methods that return something cannot become an Action; call them through reflection.
            reflected = m;
            return;
        }
        switch (kind)
        {
            case Kind.None: call0 = m.CreateDelegate<Action>(target); break;
            case Kind.Float: callFloat = m.CreateDelegate<Action<float>>(target); break;
            case Kind.Int: callInt = m.CreateDelegate<Action<int>>(target); break;
            case Kind.String: callString = m.CreateDelegate<Action<string>>(target); break;
            case Kind.Event: callEvent = m.CreateDelegate<Action<AnimationEvent>>(target); break;
            default: objectMethod = m; objectType = m.GetParameters()[0].ParameterType; break;
        }
    }

    public static EventReceiver For(Behaviour target, string functionName)
    {
        var found = methods.GetOrAdd((target.GetType(), functionName), key => Lookup(key.Item1, key.Item2));
        return found.method == null ? null : new EventReceiver(target, found.method, found.kind);
    }

    public void Invoke(AnimationEvent e)
    {
        if (reflected != null)
        {
            reflected.Invoke(target, kind switch
            {
                Kind.None => null,
                Kind.Float => new object[] { e.floatParameter },
                Kind.Int => new object[] { e.intParameter },
                Kind.String => new object[] { e.stringParameter },
                Kind.Event => new object[] { e },
                _ => new[] { ObjectArgument(e, reflected.GetParameters()[0].ParameterType) },
            });
            return;
        }
        switch (kind)
        {
            case Kind.None: call0(); break;
            case Kind.Float: callFloat(e.floatParameter); break;
            case Kind.Int: callInt(e.intParameter); break;
            case Kind.String: callString(e.stringParameter); break;
            case Kind.Event: callEvent(e); break;
            default:
                objectMethod.Invoke(target, new[] { ObjectArgument(e, objectType) });
                break;
        }
    }

    static object ObjectArgument(AnimationEvent e, Type parameterType)
        => e.objectReferenceParameter != null && parameterType.IsInstanceOfType(e.objectReferenceParameter) ? e.objectReferenceParameter : null;

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.KeptWhole)]
    static (MethodInfo, Kind) Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            MethodInfo best = null;
            Kind bestKind = Kind.None;
            int bestRank = int.MaxValue;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Kind k;
                int rank;
                if (ps.Length == 0) { k = Kind.None; rank = 5; }
                else if (ps.Length == 1 && !ps[0].IsOut && !ps[0].ParameterType.IsByRef)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(AnimationEvent)) { k = Kind.Event; rank = 0; }
                    else if (pt == typeof(float)) { k = Kind.Float; rank = 1; }
                    else if (pt == typeof(int)) { k = Kind.Int; rank = 2; }
                    else if (pt == typeof(string)) { k = Kind.String; rank = 3; }
                    else if (!pt.IsValueType) { k = Kind.Object; rank = 4; }
                    else continue;
                }
                else continue;
                if (rank < bestRank) { best = m; bestKind = k; bestRank = rank; }
            }
            if (best != null) return (best, bestKind);
        }
        return (null, Kind.None);
    }
}
