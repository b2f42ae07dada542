using System.Collections;

namespace Battlegrid.Engine;

/// <summary>
/// A checked field value of a template, turned into the value a copy gets. Values that can be
/// shared (numbers, strings, vectors, resources) are made once; arrays, lists and records are made
/// new for every copy, and references to objects of the tree point at that copy's objects.
/// </summary>
internal abstract class TemplateValue
{
    /// <summary>The value for one copy, given the copy's objects and their components in template order.</summary>
    public abstract object? Create(SceneObject[] objects, Behaviour[][] components);

    public static TemplateValue Constant(object? value) => new ConstantValue(value);

    public static TemplateValue Array(Type elementType, TemplateValue[] items) => new ArrayValue(elementType, items);

    public static TemplateValue List(Type listType, TemplateValue[] items) => new ListValue(listType, items);

    public static TemplateValue Record(Type type, (SettableMember Member, TemplateValue Value)[] fields) => new RecordValue(type, fields);

    /// <summary>The object at a template index: its scene object, its transform, or one of its components.</summary>
    public static TemplateValue ObjectReference(int node, ObjectPart part, int componentIndex) => new ObjectReferenceValue(node, part, componentIndex);

    public enum ObjectPart
    {
        Object,
        Transform,
        Component,
    }

    private sealed class ConstantValue(object? value) : TemplateValue
    {
        public override object? Create(SceneObject[] objects, Behaviour[][] components) => value;
    }

    private sealed class ArrayValue(Type elementType, TemplateValue[] items) : TemplateValue
    {
        public override object? Create(SceneObject[] objects, Behaviour[][] components)
        {
            var array = System.Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Create(objects, components), i);
            }
            return array;
        }
    }

    private sealed class ListValue(Type listType, TemplateValue[] items) : TemplateValue
    {
        public override object? Create(SceneObject[] objects, Behaviour[][] components)
        {
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            foreach (TemplateValue item in items)
            {
                list.Add(item.Create(objects, components));
            }
            return list;
        }
    }

    private sealed class RecordValue(Type type, (SettableMember Member, TemplateValue Value)[] fields) : TemplateValue
    {
        public override object? Create(SceneObject[] objects, Behaviour[][] components)
        {
            object record = Activator.CreateInstance(type, nonPublic: true)!;
            foreach ((SettableMember member, TemplateValue value) in fields)
            {
                member.Set(record, value.Create(objects, components));
            }
            return record;
        }
    }

    private sealed class ObjectReferenceValue(int node, ObjectPart part, int componentIndex) : TemplateValue
    {
        public override object? Create(SceneObject[] objects, Behaviour[][] components) => part switch
        {
            ObjectPart.Object => objects[node],
            ObjectPart.Transform => objects[node].Transform,
            _ => components[node][componentIndex],
        };
    }
}
