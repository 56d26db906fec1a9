/*
 * Holds what one region copy needs, a source texture and two pixel rects; AddSpritePackData fills
 * it, Copy reads it, and Reset empties it for the pool.
 */
using Engine;

public sealed partial class GPUCopyTextureSpritePacker
{
    /// <summary>One region copy; pooled by its packer.</summary>
    public sealed class PackData
    {
        private Texture2D? sourceTexture;
        private Rect sourceRect;
        private Rect dstRect;

        public Texture2D? SourceTexture
        {
            get => sourceTexture;
            set => sourceTexture = value;
        }

        public Rect SourceRect
        {
            get => sourceRect;
            set => sourceRect = value;
        }

        public Rect DstRect
        {
            get => dstRect;
            set => dstRect = value;
        }

        /// <summary>
        /// Lets go of the texture, so an entry waiting in the pool does not keep it referenced.
        /// </summary>
        public void Reset()
        {
            sourceTexture = null;
            sourceRect = default;
            dstRect = default;
        }
    }
}
