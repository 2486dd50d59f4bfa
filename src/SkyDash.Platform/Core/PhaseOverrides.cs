/*
 * Finds out by reflection which of three per-frame hooks a component type overrides and keeps the
 * answer by type, so later lookups are a dictionary read.
 */
using System.Collections.Concurrent;
using System.Reflection;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Core;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal readonly record struct PhaseOverrides(bool Fixed, bool Update, bool Late)
{
    private static readonly ConcurrentDictionary<Type, PhaseOverrides> s_known = new();

    public static PhaseOverrides Of(Type type) => s_known.GetOrAdd(type, static t => new PhaseOverrides(
        Overrides(t, nameof(Component.FixedUpdate)), Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string hook)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // The walk ends before Component, whose own declarations don't count; an override
        // inherited from a class in between does.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(hook, Declared, Type.EmptyTypes);
            // A method that hides the hook with "new" is its own base definition, so it fails this
            // test.
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
