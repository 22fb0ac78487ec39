namespace Kraken.Platform.Animation;

/// <summary>A named parameter of a controller with the value an animator starts with.</summary>
public sealed class AnimatorControllerParameter(string name, AnimatorParameterType type)
{
    public string Name { get; } = name;

    public int NameHash { get; } = Animator.StringToHash(name);

    public AnimatorParameterType Type { get; } = type;

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    public bool DefaultBool { get; set; }
}
