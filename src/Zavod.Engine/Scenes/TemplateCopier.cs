/*
 * Copying takes two passes. CopyTree first clones the hierarchy from the root down and records
 * each original with its copy in a map; Remap then uses that map to redirect the fields of each
 * cloned component. The passes stay apart because a field may point at an object that is cloned
 * later than its holder. Copy runs both, attaches the finished tree to the parent last, and uses
 * the same map to find what to return.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zavod.Engine.Scenes;

/// <summary>
/// Copies a template object with its components and children. Component fields are copied; fields
/// that point at objects or components inside the template are pointed at their copies, and lists are
/// copied so that no two copies share one. The copy wakes (Awake, OnEnable) once it is in place.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Copy<T>(T template, GameObject? parent)
        where T : EngineObject
    {
        // A component stands for its whole game object: the full tree is copied, and the caller
        // gets back the counterpart of that component.
        var root = template switch
        {
            GameObject gameObject => gameObject,
            Component component => component.GameObject,
            _ => throw new ArgumentException($"Cannot copy {template.GetType().Name}.", nameof(template)),
        };
        if (root.IsDestroyed)
        {
            throw new InvalidOperationException($"{root} was destroyed and cannot be copied.");
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(root, map);
        foreach (var (original, copy) in map.ToArray())
        {
            if (copy is Component component)
            {
                Remap(component, map);
                // This component's fields are already remapped here, but components later in the
                // loop may still point into the template.
                component.OnCopied((Component)original);
            }
        }

        copyRoot.AttachCopy(parent);
        return (T)map[template];
    }

    private static GameObject CopyTree(GameObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateDetached(original.Name, original.ActiveSelf);
        map[original] = copy;
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            // Until Remap runs, references held by the clone still lead to the originals, which
            // are the keys of the map.
            var clone = component.CloneRaw();
            clone.ResetForCopy();
            copy.InsertCopiedComponent(clone);
            map[component] = clone;
        }

        foreach (var child in original.Children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyTree(child, map);
            copy.AddChild(childCopy);
        }

        return copy;
    }

    private static void Remap(Component component, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldCache.GetOrAdd(component.GetType(), CollectFields))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                // A target outside the template is not in the map, so the copy keeps pointing at
                // the same outside object.
                case EngineObject target when map.TryGetValue(target, out var replacement):
                    field.SetValue(component, replacement);
                    break;
                case Array array:
                    // Array.Clone is shallow, so elements are swapped one by one: [inside,
                    // outside] becomes [copy of inside, outside].
                    var arrayCopy = (Array)array.Clone();
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        if (arrayCopy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mapped))
                        {
                            arrayCopy.SetValue(mapped, i);
                        }
                    }

                    field.SetValue(component, arrayCopy);
                    break;
                // Only List<T> itself matches, not a class derived from it. Null and values of
                // other kinds fit no case and stay as cloned.
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        listCopy.Add(item is EngineObject engineObject && map.TryGetValue(engineObject, out var mapped) ? mapped : item);
                    }

                    field.SetValue(component, listCopy);
                    break;
            }
        }
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // GetFields on a derived type omits the private fields of its bases, so each level is read
        // separately, and DeclaredOnly keeps a field from appearing twice. The walk stops before
        // Component, whose own fields Remap must not touch.
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return [.. fields];
    }
}
