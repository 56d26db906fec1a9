using Engine;

namespace Vorlune;

/// <summary>Marks an actor model whose animator was optimised when it was authored; it has no behaviour of its own.</summary>
public sealed class AnimatorOptimizer : MonoBehaviour
{
}
