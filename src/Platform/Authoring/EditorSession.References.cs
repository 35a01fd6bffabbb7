using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>One thing a reference field can be set to, as the picker lists it: its label and the value itself (null for none).</summary>
public sealed record ReferenceChoice(string Label, object? Value);

/// <summary>Reference fields set from a list of what fits them: objects and components of the scene, templates, data assets.</summary>
public sealed partial class EditorSession
{
    /// <summary>
    /// What a reference field of the component can hold, "None" first (left out where the field is required): the
    /// scene's objects for an object or transform, its components of the field's type for a component, the
    /// templates (whose root holds what the field asks for) or the data assets of the field's type. For a list of
    /// references, what one element can be: a pick adds it, "None" empties the list. Empty for any other field.
    /// </summary>
    public IReadOnlyList<ReferenceChoice> ReferenceChoices(Component component, InspectedField field)
    {
        var choices = new List<ReferenceChoice>();
        if (!field.Editable)
        {
            return choices;
        }

        Type? element = ListElement(field.Type);
        Type type = element ?? field.Type;
        if (element != null || !field.Required)
        {
            choices.Add(new ReferenceChoice("None", null));
        }

        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            foreach (GameObject go in Engine.Scene.AllObjects)
            {
                if (InScene(go))
                {
                    choices.Add(new ReferenceChoice(go.Transform.GetPath(), type == typeof(Transform) ? go.Transform : go));
                }
            }
        }
        else if (typeof(Component).IsAssignableFrom(type))
        {
            foreach (GameObject go in Engine.Scene.AllObjects)
            {
                foreach (Component c in go.Components)
                {
                    if (type.IsInstanceOfType(c) && InScene(go))
                    {
                        choices.Add(new ReferenceChoice($"{go.Transform.GetPath()} ({c.GetType().Name})", c));
                    }
                }
            }
        }
        else if (typeof(Template).IsAssignableFrom(type))
        {
            Type? holds = field.Field.GetCustomAttribute<TemplateOfAttribute>()?.Component;
            foreach (string key in ProjectFiles())
            {
                if (key.StartsWith("templates/", StringComparison.Ordinal) && OpenTemplate(key, out _) is { } t && AssetCreator.Holds(t, holds))
                {
                    choices.Add(new ReferenceChoice(key, t));
                }
            }
        }
        else if (typeof(DataAsset).IsAssignableFrom(type))
        {
            foreach (string key in ProjectFiles())
            {
                if (key.StartsWith("assets/", StringComparison.Ordinal) && OpenAsset(key, out _) is { } a && type.IsInstanceOfType(a))
                {
                    choices.Add(new ReferenceChoice(key, a));
                }
            }
        }
        else
        {
            choices.Clear();
        }

        return choices;
    }

    /// <summary>
    /// Sets a reference field to a choice the picker listed, as an edit (for a list: adds it, or with None empties
    /// the list); null, or why it was not taken.
    /// </summary>
    public string? Pick(Component component, InspectedField field, ReferenceChoice choice)
    {
        Type? element = ListElement(field.Type);
        if (!field.Editable || (choice.Value != null && !(element ?? field.Type).IsInstanceOfType(choice.Value)))
        {
            return $"{field.Name}: expected {(element ?? field.Type).Name}, found {choice.Label}";
        }

        if (choice.Value == null && element == null && ContentFields.Authored(component.GetType()).TryGet(field.Name, out ContentField? content) && content.Required)
        {
            return $"{field.Name}: expected a value (it may not be empty), found None";
        }

        object? value = element == null ? choice.Value : Appended(field.Field.GetValue(component) as System.Collections.IList, element, field.Type, choice.Value);
        var before = FieldValues.Of(component);
        Inspector.Set(component, field, value);
        Edited(component, field, before);
        return null;
    }

    /// <summary>The element type of an array or list field; null for any other.</summary>
    private static Type? ListElement(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    /// <summary>A new list (or array) of the field's type: the old elements and <paramref name="added"/>; empty when none is added.</summary>
    private static System.Collections.IList Appended(System.Collections.IList? old, Type element, Type listType, object? added)
    {
        int count = added == null ? 0 : (old?.Count ?? 0) + 1;
        if (listType.IsArray)
        {
            var array = Array.CreateInstance(element, count);
            for (int i = 0; i < count - 1; i++)
            {
                array.SetValue(old![i], i);
            }

            if (added != null)
            {
                array.SetValue(added, count - 1);
            }

            return array;
        }

        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        for (int i = 0; i < count - 1; i++)
        {
            list.Add(old![i]);
        }

        if (added != null)
        {
            list.Add(added);
        }

        return list;
    }

    /// <summary>Objects the scene file writes, itself or through an instance: a reference to one can be saved.</summary>
    private bool InScene(GameObject go)
    {
        if (go.Origin?.Source == Scene.Source)
        {
            return true;
        }

        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.InstanceOrigin?.Source == Scene.Source)
            {
                return true;
            }
        }

        return false;
    }
}
