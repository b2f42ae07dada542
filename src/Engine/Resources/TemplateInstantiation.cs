/*
 * Builds new object trees, either from a loaded template or from a live object, and works in two
 * passes. Create or Copy first walks the tree from the top down, making its objects and components
 * and recording them in tables passed along as parameters. Field values are written only
 * afterwards, because a value may point at an object or component anywhere in the tree, including
 * one further down. Template copies find their parts in those tables by node index, live copies by
 * the identity of the original. Arguments are checked before the creation batch opens, so a call
 * refused by those checks creates nothing.
 */
using System.Collections;
using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>
/// Creates copies of templates and of live objects. A copy's whole tree is made in one creation
/// batch, so every field and reference is set before any component's created hook runs. The top
/// object of a copy is named after the original followed by "(Clone)"; its children keep their names.
/// </summary>
public static class TemplateInstantiation
{
    /// <summary>
    /// Added without looking for an earlier suffix: copying a live object named "Rifleman(Clone)"
    /// asks for the name "Rifleman(Clone)(Clone)".
    /// </summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Creates the template's object tree. Without a position or rotation the top object takes the
    /// template's own pose, relative to the parent when there is one; a given position or rotation
    /// is in world space.
    /// </summary>
    public static SceneObject Instantiate(this GameEngine engine, Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(template);
        CheckParent(engine, parent);
        IReadOnlyList<TemplateNode> nodes = template.Nodes;
        // Nodes stays empty until Template.Complete runs, so a count of zero marks a template
        // whose load has not finished. Such a template can be met because one still being read is
        // already handed out to templates that refer to it.
        if (nodes.Count == 0)
        {
            throw new InvalidOperationException($"Template '{template.Path}' is still being loaded and cannot be copied yet");
        }
        // Both tables are indexed by TemplateNode.Index, so the indexes must be distinct and run
        // from 0 to Count - 1. components[n][i] is the component made from entry i of node n's
        // component list.
        var objects = new SceneObject[nodes.Count];
        var components = new Behaviour[nodes.Count][];
        using (engine.BeginCreation())
        {
            Create(engine, template.Root, parent, isTop: true, objects, components);
            // Relies on the root node having index 0.
            SceneObject top = objects[0];
            // Create has already written the template's local pose, so only a value that was given
            // replaces it: with a position alone, the template's rotation stays.
            if (position is { } worldPosition)
            {
                top.Transform.Position = worldPosition;
            }
            if (rotation is { } worldRotation)
            {
                top.Transform.Rotation = worldRotation;
            }
            // Must come after Create has returned, since value.Create is handed both tables and
            // needs them full.
            foreach (TemplateNode node in nodes)
            {
                for (int i = 0; i < node.Components.Count; i++)
                {
                    Behaviour component = components[node.Index][i];
                    foreach ((SettableMember member, TemplateValue value) in node.Components[i].Fields)
                    {
                        // Caught for each field, so one that throws is logged and left while the
                        // remaining fields are still set. SettableMember unwraps reflection's
                        // wrapper exception, so the log names the error the setter itself threw.
                        try
                        {
                            member.Set(component, value.Create(objects, components));
                        }
                        catch (Exception ex)
                        {
                            engine.Log.Error($"Template '{template.Path}': setting {component.GetType().Name}.{member.Name} on '{objects[node.Index].Name}' threw {ex.GetType().Name}: {ex.Message}");
                        }
                    }
                }
            }
            return top;
        }
    }

    /// <summary>
    /// Copies a live object and its children: names, tags, active flags, poses and components, whose
    /// public fields and properties and [Setting] fields are copied as they are, except that
    /// references to objects, transforms and components inside the copied tree point at their copies,
    /// and arrays and lists are copied so the copy does not share them with the original. Without a
    /// position or rotation the copy stands where the original stands in the world.
    /// </summary>
    public static SceneObject Instantiate(this GameEngine engine, SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(original);
        CheckParent(engine, parent);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"'{original.Name}' is destroyed and cannot be copied", nameof(original));
        }
        if (original.Engine != engine)
        {
            throw new ArgumentException($"'{original.Name}' belongs to another engine", nameof(original));
        }
        // Keys are compared by identity, so a component type that overrides Equals cannot make two
        // originals share one entry.
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Behaviour, Behaviour>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour Original, Behaviour Copy)>();
        // Has to run before the batch opens; otherwise a component that cannot be made would stop
        // the copy halfway through the tree.
        CheckCopyable(original);
        using (engine.BeginCreation())
        {
            SceneObject top = Copy(engine, original, parent, isTop: true, objects, components, pairs);
            // Copy wrote the local pose, which means another place under another parent. An
            // original at local (1,0,0) under an unrotated, unscaled parent at (10,0,0) stands at
            // (11,0,0), and a copy without a parent is moved there from (1,0,0). Scale is not
            // adjusted: the copy keeps the original's local scale.
            top.Transform.Position = position ?? original.Transform.Position;
            top.Transform.Rotation = rotation ?? original.Transform.Rotation;
            foreach ((Behaviour from, Behaviour to) in pairs)
            {
                foreach (SettableMember member in SettableMember.For(from.GetType()).Values)
                {
                    if (!member.CanRead)
                    {
                        continue;
                    }
                    // Covers the read as well as the write, so a property getter that throws on
                    // the original is also logged and skipped.
                    try
                    {
                        member.Set(to, Remap(member.Get(from), objects, components));
                    }
                    catch (Exception ex)
                    {
                        engine.Log.Error($"Copying {from.GetType().Name}.{member.Name} of '{from.Object.Name}' threw {ex.GetType().Name}: {ex.Message}");
                    }
                }
            }
            return top;
        }
    }

    /// <summary>
    /// Fills the slots of this node and, by recursion, of its descendants. The parent is made first
    /// because each child is created under its transform.
    /// </summary>
    private static void Create(GameEngine engine, TemplateNode node, Transform? parent, bool isTop, SceneObject[] objects, Behaviour[][] components)
    {
        SceneObject obj = engine.CreateObject(isTop ? node.Name + CloneSuffix : node.Name, parent);
        objects[node.Index] = obj;
        if (node.Tag is not null)
        {
            obj.Tag = node.Tag;
        }
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        // Done before the components are added, so they join an object that is already inactive.
        if (!node.Active)
        {
            obj.SetActive(false);
        }
        var made = new Behaviour[node.Components.Count];
        // Keeps the order of node.Components, which lets the field pass match component i with
        // entry i.
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = obj.AddComponent(node.Components[i].Type);
        }
        components[node.Index] = made;
        foreach (TemplateNode child in node.Children)
        {
            Create(engine, child, obj.Transform, isTop: false, objects, components);
        }
    }

    private static SceneObject Copy(GameEngine engine, SceneObject original, Transform? parent, bool isTop, Dictionary<SceneObject, SceneObject> objects, Dictionary<Behaviour, Behaviour> components, List<(Behaviour, Behaviour)> pairs)
    {
        SceneObject copy = engine.CreateObject(isTop ? original.Name + CloneSuffix : original.Name, parent);
        objects[original] = copy;
        copy.Tag = original.Tag;
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }
        foreach (Behaviour component in original.Components)
        {
            // A skipped component gets no entry in the table, so a copied field that refers to it
            // keeps pointing at the original.
            if (component.IsDestroyedInternal)
            {
                continue;
            }
            Behaviour made = copy.AddComponent(component.GetType());
            components[component] = made;
            pairs.Add((component, made));
        }
        foreach (Transform child in original.Transform.Children)
        {
            if (!child.Object.IsDestroyed && !child.Object.IsDestroyPending)
            {
                Copy(engine, child.Object, copy.Transform, isTop: false, objects, components, pairs);
            }
        }
        return copy;
    }

    /// <summary>Fails before anything is created when a component of the tree cannot be made again.</summary>
    private static void CheckCopyable(SceneObject obj)
    {
        // Skips the same components and children as Copy does. Keep the two in step, or a copy may
        // be refused over a part it would leave out, or fail on one that was not checked.
        foreach (Behaviour component in obj.Components)
        {
            if (!component.IsDestroyedInternal && component.GetType().GetConstructor(Type.EmptyTypes) is null)
            {
                throw new ArgumentException($"{component.GetType().Name} on '{obj.Name}' has no public constructor without parameters, so it cannot be copied");
            }
        }
        foreach (Transform child in obj.Transform.Children)
        {
            if (!child.Object.IsDestroyed && !child.Object.IsDestroyPending)
            {
                CheckCopyable(child.Object);
            }
        }
    }

    /// <summary>
    /// Translates one field value for the copy. A reference found in the tables becomes its
    /// counterpart; one to something outside the copied tree is returned unchanged.
    /// </summary>
    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Behaviour, Behaviour> components)
    {
        switch (value)
        {
            case SceneObject obj:
                return objects.TryGetValue(obj, out SceneObject? objCopy) ? objCopy : obj;
            case Transform transform:
                // Transforms have no table of their own, so the copy is reached through the object
                // that owns the transform.
                return objects.TryGetValue(transform.Object, out SceneObject? owner) ? owner.Transform : transform;
            case Behaviour component:
                return components.TryGetValue(component, out Behaviour? componentCopy) ? componentCopy : component;
            case Array array when array.Rank == 1:
                var arrayCopy = (Array)array.Clone();
                // Clone is shallow, which is enough for value elements such as int. Reference
                // elements are remapped one by one, nested arrays and lists included: [inside,
                // outside] becomes [copy of inside, outside].
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), objects, components), i);
                    }
                }
                return arrayCopy;
            case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // The count is passed as the capacity, so the new list starts empty and is filled
                // in the original order.
                var listCopy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    listCopy.Add(Remap(item, objects, components));
                }
                return listCopy;
            // Numbers and strings end here, and so do arrays of higher rank, dictionaries and
            // other objects; those of a reference type are shared with the original.
            default:
                return value;
        }
    }

    private static void CheckParent(GameEngine engine, Transform? parent)
    {
        if (parent is null)
        {
            return;
        }
        if (parent.Object.Engine != engine)
        {
            throw new ArgumentException($"The parent '{parent.Object.Name}' belongs to another engine", nameof(parent));
        }
        if (parent.Object.IsDestroyed)
        {
            throw new ArgumentException($"The parent '{parent.Object.Name}' is destroyed", nameof(parent));
        }
    }
}
