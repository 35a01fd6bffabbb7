using System.Reflection;

namespace Velmora.Platform.Content;

/// <summary>
/// A value a scene gives one field inside a template instance in place of the template's: the object as child
/// indices below the instance's root, the component by type, then the field.
/// </summary>
internal sealed record OverridePlan(int[] Children, Type Component, FieldInfo Field, ValuePlan Value)
{
    /// <summary>Sets the value on the instance just built; the object and component are there, as the template was checked.</summary>
    public void Apply(GameObject root)
    {
        Transform t = root.Transform;
        foreach (int i in Children)
        {
            t = t.GetChild(i);
        }

        foreach (Component c in t.GameObject.Components)
        {
            if (c.GetType() == Component)
            {
                Field.SetValue(c, Value.Produce(null));
                return;
            }
        }
    }
}
