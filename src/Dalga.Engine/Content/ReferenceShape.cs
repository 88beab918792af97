/*
 * Classifies a member type as a single reference, a one-dimensional array or a List<T>, and
 * returns the element type with it, so that SceneBuilder can check a JSON value early and build
 * the matching container later from the same answer.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>How a [SceneRef] member holds its references: one, an array, or a list of objects or components.</summary>
internal readonly record struct ReferenceShape(Type Element, ReferenceShape.Kind Holder)
{
    public enum Kind { Single, Array, List }

    static bool IsReferenceElement(Type t)
        => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    public static bool TryOf(Type t, out ReferenceShape shape)
    {
        // After a false result Element is null and Holder is Single, the enum's zero value, so a
        // caller that ignores the result sees a single reference.
        shape = default;
        // The generic test keeps interfaces such as IList<T> from passing as one reference, since
        // IsReferenceElement accepts any interface.
        if (IsReferenceElement(t) && !t.IsGenericType) { shape = new(t, Kind.Single); return true; }
        if (t.IsArray && t.GetArrayRank() == 1 && IsReferenceElement(t.GetElementType()!))
        {
            shape = new(t.GetElementType()!, Kind.Array);
            return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceElement(t.GetGenericArguments()[0]))
        {
            shape = new(t.GetGenericArguments()[0], Kind.List);
            return true;
        }
        return false;
    }
}
