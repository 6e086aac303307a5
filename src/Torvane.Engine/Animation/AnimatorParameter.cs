namespace Torvane.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>One parameter a controller declares: its name, the name's hash, its type and its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = type == AnimatorControllerParameterType.Float ? defaultValue : 0f;
        DefaultInt = type == AnimatorControllerParameterType.Int ? (int)defaultValue : 0;
        DefaultBool = type == AnimatorControllerParameterType.Bool && defaultValue != 0f;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }

    /// <summary>The starting value as the animator stores it (bools and triggers as 0 or 1).</summary>
    internal float DefaultValue => Type switch
    {
        AnimatorControllerParameterType.Float => DefaultFloat,
        AnimatorControllerParameterType.Int => DefaultInt,
        AnimatorControllerParameterType.Bool => DefaultBool ? 1f : 0f,
        _ => 0f,
    };

    public override string ToString() => $"{Name} ({Type})";
}
