using System.Collections.Concurrent;
using System.Reflection;

namespace Zephyrunner.Engine.Core;

[Flags]
internal enum CallbackKinds
{
    None = 0,
    Start = 1,
    Update = 2,
    FixedUpdate = 4,
    LateUpdate = 8,
    Gui = 16,
    TriggerEnter = 32,
    ApplicationPause = 64,
}

/// <summary>
/// Which callbacks a component type overrides, worked out once per type, so the frame loop only visits
/// components that have something to do.
/// </summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, CallbackKinds> Kinds = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<Component>>> Named = new();

    private static readonly MethodInfo OpenCallOf =
        typeof(CallbackTable).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly (string Method, CallbackKinds Kind)[] Overridable =
    [
        ("OnStart", CallbackKinds.Start),
        ("OnUpdate", CallbackKinds.Update),
        ("OnFixedUpdate", CallbackKinds.FixedUpdate),
        ("OnLateUpdate", CallbackKinds.LateUpdate),
        ("OnGui", CallbackKinds.Gui),
        ("OnTriggerEnter", CallbackKinds.TriggerEnter),
        ("OnApplicationPause", CallbackKinds.ApplicationPause),
    ];

    public static CallbackKinds For(Type type) => Kinds.GetOrAdd(type, Compute);

    /// <summary>
    /// The parameterless instance method of that name, public or not, on the type or the nearest base, as a
    /// call that takes the component. Every such method of a type is made into a call the first time the
    /// type is asked for (when its first component is made, during a load), so calling by name in play —
    /// a coin's delayed return, an animation event — allocates nothing.
    /// </summary>
    public static Action<Component>? FindNamedCall(Type type, string name) =>
        Named.GetOrAdd(type, static t => MakeNamedCalls(t)).GetValueOrDefault(name);

    private static Dictionary<string, Action<Component>> MakeNamedCalls(Type type)
    {
        var calls = new Dictionary<string, Action<Component>>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The nearest declaration wins; one returning a value is no call and leaves the name to a base.
                if (m.ReturnType == typeof(void) && !m.ContainsGenericParameters && m.GetParameters().Length == 0 && !calls.ContainsKey(m.Name))
                {
                    calls[m.Name] = (Action<Component>)OpenCallOf.MakeGenericMethod(t).Invoke(null, [m])!;
                }
            }
        }

        return calls;
    }

    private static Action<Component> OpenCall<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static CallbackKinds Compute(Type type)
    {
        Named.GetOrAdd(type, static t => MakeNamedCalls(t));
        var kinds = CallbackKinds.None;
        foreach (var (method, kind) in Overridable)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour))
            {
                kinds |= kind;
            }
        }

        return kinds;
    }
}
