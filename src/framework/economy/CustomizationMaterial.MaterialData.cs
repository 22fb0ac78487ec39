public partial class CustomizationMaterial
{
    /// <summary>One material of the item and the renderer slot it goes to.</summary>
    public sealed class MaterialData
    {
        public CustomizationObjectHolder Material;

        /// <summary>The renderer's material slot to replace; clamped into the renderer's slots.</summary>
        public int MaterialIndex;
    }
}
