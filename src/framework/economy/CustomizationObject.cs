using System.Numerics;
using Kraken.Platform;

/// <summary>A cosmetic that is an object: a copy of its template placed under a parent (a hat on a head).</summary>
public class CustomizationObject : CustomizationItem
{
    public CustomizationObjectHolder m_template;

    public Vector3 m_position = Vector3.Zero;

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 m_rotation = Vector3.Zero;

    public Vector3 m_scale = Vector3.One;

    /// <summary>The template, resolved through its holder on every read.</summary>
    public ObjectTemplate? Template => m_template.GetObject<ObjectTemplate>();

    public Vector3 Position => m_position;

    public Vector3 Rotation => m_rotation;

    public Vector3 Scale => m_scale;

    /// <summary>
    /// Copies the template under <paramref name="parent"/> (keeping its local values), then sets the
    /// copy's local position, rotation and scale to the item's, in that order. Null, with nothing made,
    /// when the template does not resolve. The caller owns the copy.
    /// </summary>
    public Node? Instantiate(Node parent)
    {
        var template = Template;
        if (template == null)
            return null;
        var copy = template.Instantiate(parent).Node;
        copy.LocalPosition = m_position;
        copy.LocalEulerAngles = m_rotation;
        copy.LocalScale = m_scale;
        return copy;
    }
}
