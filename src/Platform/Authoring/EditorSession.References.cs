using System.Reflection;
using Velmora.Platform.Content;

namespace Velmora.Platform.Authoring;

/// <summary>One thing a reference field can be set to, as the picker lists it: its label and the value itself (null for none).</summary>
public sealed record ReferenceChoice(string Label, object? Value);

/// <summary>Reference fields set from a list of what fits them: objects and components of the scene, templates, data assets.</summary>
public sealed partial class EditorSession
{
    /// <summary>
    /// What a reference field of the component can hold, "None" first: the scene's objects for an object or
    /// transform, its components of the field's type for a component, the templates (whose root holds what the
    /// field asks for) or the data assets of the field's type. Empty for a field that is no single reference.
    /// </summary>
    public IReadOnlyList<ReferenceChoice> ReferenceChoices(Component component, InspectedField field)
    {
        var choices = new List<ReferenceChoice>();
        Type type = field.Type;
        if (!field.Editable)
        {
            return choices;
        }

        if (type == typeof(GameObject) || type == typeof(Transform))
        {
            choices.Add(new ReferenceChoice("None", null));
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
            choices.Add(new ReferenceChoice("None", null));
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
            choices.Add(new ReferenceChoice("None", null));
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
            choices.Add(new ReferenceChoice("None", null));
            foreach (string key in ProjectFiles())
            {
                if (key.StartsWith("assets/", StringComparison.Ordinal) && OpenAsset(key, out _) is { } a && type.IsInstanceOfType(a))
                {
                    choices.Add(new ReferenceChoice(key, a));
                }
            }
        }

        return choices;
    }

    /// <summary>Sets a reference field to a choice the picker listed, as an edit; null, or why it was not taken.</summary>
    public string? Pick(Component component, InspectedField field, ReferenceChoice choice)
    {
        if (!field.Editable || (choice.Value != null && !field.Type.IsInstanceOfType(choice.Value)))
        {
            return $"{field.Name}: expected {field.Type.Name}, found {choice.Label}";
        }

        if (choice.Value == null && ContentFields.Authored(component.GetType()).TryGet(field.Name, out ContentField? content) && content.Required)
        {
            return $"{field.Name}: expected a value (it may not be empty), found None";
        }

        var before = FieldValues.Of(component);
        Inspector.Set(component, field, choice.Value);
        Edited(component, field, before);
        return null;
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
