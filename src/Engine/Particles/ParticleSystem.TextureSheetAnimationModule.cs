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
            get => s.sheetEnabled;
            set => s.sheetEnabled = value;
        }

        public int numTilesX
        {
            get => s.sheetTilesX;
            set => s.sheetTilesX = Math.Max(1, value);
        }

        public int numTilesY
        {
            get => s.sheetTilesY;
            set => s.sheetTilesY = Math.Max(1, value);
        }

        /// <summary>0..1 over the whole sheet.</summary>
        public MinMaxCurve frameOverTime
        {
            get => s.sheetFrameOverTime;
            set => s.sheetFrameOverTime = value;
        }

        /// <summary>Frames added at birth.</summary>
        public MinMaxCurve startFrame
        {
            get => s.sheetStartFrame;
            set => s.sheetStartFrame = value;
        }

        /// <summary>Times the sheet plays over a particle's life.</summary>
        public int cycleCount
        {
            get => s.sheetCycleCount;
            set => s.sheetCycleCount = Math.Max(1, value);
        }
    }
}
