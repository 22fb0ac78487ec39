namespace QuorTemplateNamespace;

public sealed partial class UIElement
{
    /// <summary>Compares element types by value without boxing, for maps keyed by type.</summary>
    public sealed class Comparer : IEqualityComparer<UIElementType>
    {
        public static readonly Comparer Instance = new();

        public bool Equals(UIElementType x, UIElementType y) => x == y;

        public int GetHashCode(UIElementType obj) => (int)obj;
    }
}
