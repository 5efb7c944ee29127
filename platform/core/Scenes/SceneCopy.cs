using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Platform;

/// <summary>
/// Copies of a template object with its children and all their components, the way a pool or a
/// spawner makes new objects from a model. A template may sit in the world (shown or hidden) or be
/// a detached tree that scene code built and never added, which is what a stored model is.
///
/// The copy has the template's names, shown flags, layout rectangles, layers and local transform
/// values; it does not inherit the mark to survive scene loads. Each component is a new instance of
/// the same type (so it needs a public parameterless constructor) whose fields take the template's
/// values, field by field, from the component's own classes down to the engine's base classes:
/// - scene objects, components and transforms inside the template stand for their copies; those
///   outside are the same objects;
/// - lists and arrays are new ones holding the elements by the same rule;
/// - anything else (sprites, materials, clips, records) is the same object, shared;
/// - read-only fields, fields marked [NonSerialized] and callbacks are not copied: the copy keeps
///   what its constructor gave it. That is where a component keeps parts of its own (its listener
///   lists, its parameters) and runtime state that a copy must not share.
/// A behaviour's enabled flag is copied too. The copy is then put in its place, and its behaviours
/// get their creation and shown hooks there, as any object's do when it joins a running world.
/// </summary>
public static class SceneCopy
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Copies <paramref name="template"/> as a child of <paramref name="parent"/>, its local values
    /// becoming the copy's local values there; without a parent, as a root of the template's world
    /// (or of the current world, for a detached template).
    /// </summary>
    public static SceneObject Of(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Copy(template, parent, out _);
    }

    /// <summary>Copies the object of <paramref name="component"/> as <see cref="Of(SceneObject, SceneObject?)"/> does and returns the copy's counterpart of it.</summary>
    public static T Of<T>(T component, SceneObject? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Component.IsMissing(component))
        {
            throw new InvalidOperationException("A destroyed " + component.GetType().Name + " can't be copied");
        }

        Copy(component.Owner, parent, out var map);
        return (T)map[component];
    }

    private static SceneObject Copy(SceneObject template, SceneObject? parent, out Dictionary<object, object> map)
    {
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException("The destroyed object " + template.Name + " can't be copied");
        }

        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException(template.Name + " can't be copied under the destroyed object " + parent.Name);
        }

        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Original, Component Copy)>();
        var copy = CopyTree(template, null, map, components);
        foreach (var (original, made) in components)
        {
            CopyFields(original, made, map);
        }

        if (parent != null)
        {
            copy.SetParent(parent);
        }
        else
        {
            (template.World ?? World.Current)?.Add(copy);
        }

        return copy;
    }

    // Builds the detached tree first, so that every reference inside the template has its copy
    // before any field is copied, and no hook runs before the copy is complete.
    private static SceneObject CopyTree(SceneObject original, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var copy = new SceneObject(original.Name, parent)
        {
            Rect = original.Rect,
            Layer = original.Layer,
        };
        copy.SetShown(original.IsShown);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);

        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var made = NewInstance(component.GetType());
            if (component is Behaviour behaviour)
            {
                ((Behaviour)made).Enabled = behaviour.Enabled;
            }

            copy.AddComponent(made);
            map.Add(component, made);
            components.Add((component, made));
        }

        foreach (var child in original.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, copy, map, components);
            }
        }

        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Components are the app's own types, which a trimmed build keeps whole (TrimMode partial in App.csproj); the lists they hold keep their constructors here.")]
    private static Component NewInstance(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: false)!;
        }
        catch (MissingMethodException)
        {
            throw new NotSupportedException(type.Name + " can't be copied: it has no public parameterless constructor");
        }
    }

    private static void CopyFields(Component original, Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldCache.GetOrAdd(original.GetType(), FindFields))
        {
            field.SetValue(copy, CopyValue(field.GetValue(original), map));
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Components are the app's own types, which a trimmed build keeps whole (TrimMode partial in App.csproj); the lists they hold keep their constructors here.")]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var counterpart) ? counterpart : value;
            case System.Array array:
                var arrayCopy = System.Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Components are the app's own types, which a trimmed build keeps whole (TrimMode partial in App.csproj); the lists they hold keep their constructors here.")]
    private static FieldInfo[] FindFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    continue;
                }

                fields.Add(field);
            }
        }

        return fields.ToArray();
    }
}
