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
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Named = new();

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

    /// <summary>A parameterless instance method of that name, public or not, on the type or a base.</summary>
    public static MethodInfo? FindNamedMethod(Type type, string name) => Named.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(
                key.Item2,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                binder: null,
                types: Type.EmptyTypes,
                modifiers: null);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    });

    private static CallbackKinds Compute(Type type)
    {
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
