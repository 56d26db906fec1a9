namespace Engine;

public partial class ParticleSystem
{
    /// <summary>Frames of a texture sheet over each particle's life, a view that writes through to its system.</summary>
    public readonly struct TextureSheetAnimationModule
    {
        private readonly ParticleSystem s;

        internal TextureSheetAnimationModule(ParticleSystem system) => s = system;

        public bool enabled
        {
            get => s.sheetSettings.enabled;
            set => s.sheetSettings.enabled = value;
        }

        public int numTilesX
        {
            get => s.sheetSettings.numTilesX;
            set => s.sheetSettings.numTilesX = Math.Max(1, value);
        }

        public int numTilesY
        {
            get => s.sheetSettings.numTilesY;
            set => s.sheetSettings.numTilesY = Math.Max(1, value);
        }

        /// <summary>0..1 over the whole sheet.</summary>
        public MinMaxCurve frameOverTime
        {
            get => s.sheetSettings.frameOverTime;
            set => s.sheetSettings.frameOverTime = value;
        }

        /// <summary>Frames added at birth.</summary>
        public MinMaxCurve startFrame
        {
            get => s.sheetSettings.startFrame;
            set => s.sheetSettings.startFrame = value;
        }

        /// <summary>Times the sheet plays over a particle's life.</summary>
        public int cycleCount
        {
            get => s.sheetSettings.cycleCount;
            set => s.sheetSettings.cycleCount = Math.Max(1, value);
        }
    }
}
