using System.Runtime.CompilerServices;

namespace Zephyrunner.Engine.Core;

/// <summary>
/// Tells whether a component is of a queried type for the generic component lookups. In generic code that
/// .NET shares between reference types, <c>c is T</c> goes through the runtime's process-wide cast cache,
/// which grows by doubling as new (component, query) pairs turn up, in whatever frame meets one pair too
/// many (the first take-off's look for the throttle lever walks the whole city). A class is answered
/// without the cache: a sealed one matches only itself, any other is looked for along the component's
/// chain of base classes, a few steps long. Interfaces still ask the runtime.
/// </summary>
internal static class ComponentMatch<T>
    where T : class
{
    private static readonly Type Queried = typeof(T);
    private static readonly bool Sealed = Queried.IsSealed;
    private static readonly bool Interface = Queried.IsInterface;

    public static T? As(object c)
    {
        var type = c.GetType();
        if (Sealed)
        {
            return type == Queried ? Unsafe.As<T>(c) : null;
        }

        if (Interface)
        {
            return c as T;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t == Queried)
            {
                return Unsafe.As<T>(c);
            }
        }

        return null;
    }
}
