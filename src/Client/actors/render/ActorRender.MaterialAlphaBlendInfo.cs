public partial class ActorRender
{
    /// <summary>One clone's blend state from before the actor was first made translucent.</summary>
    public struct MaterialAlphaBlendInfo
    {
        public bool isAlphaBlendEnabled;
        public float srcBlend;
        public float destBlend;
        public float alpha;
        public int renderQueue;
    }
}
