public partial class CustomizationTexture
{
    /// <summary>One texture of the item, the renderer slot and the material property it goes to.</summary>
    public sealed class TextureData
    {
        public CustomizationObjectHolder Texture;

        /// <summary>The renderer's material slot; clamped into the renderer's slots.</summary>
        public int MaterialIndex;

        public string MaterialProperty = "_MainTex";

        /// <summary>Used when the material has no property named <see cref="MaterialProperty"/> (materials of other shaders call it so).</summary>
        public string MaterialFallbackProperty = "_BaseMap";
    }
}
