namespace Engine.Core;

/// <summary>Marks a non-public field (or a property) as part of the object's saved data in scene and template files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>A field that Instantiate does not copy: the copy keeps what its constructor set (for caches, handles, runtime-only state).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class DoNotCloneAttribute : Attribute { }

/// <summary>Adding this component first adds the listed component types, when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) => Types = new[] { type };
    public RequireComponentAttribute(Type type, Type type2) => Types = new[] { type, type2 };
    public RequireComponentAttribute(Type type, Type type2, Type type3) => Types = new[] { type, type2, type3 };

    public Type[] Types { get; }
}

/// <summary>At most one component of this type per object; a second AddComponent returns the first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }

/// <summary>Coordinate space for <see cref="Transform.Rotate(System.Numerics.Vector3, Space)"/> and <see cref="Transform.Translate(System.Numerics.Vector3, Space)"/>.</summary>
public enum Space { World = 0, Self = 1 }

/// <summary>Whether a message that nobody handles is worth a log line.</summary>
public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }
