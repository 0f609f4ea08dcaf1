using System.Numerics;
using Engine;

namespace Quenlit;

public static partial class OrvelExtension
{
    /// <summary>
    /// Cross-fades from a settled state: a transition under way on the layer is completed first, so
    /// a new fade never starts from the middle of another.
    /// </summary>
    public static void ForceCrossFade(this Animator animator, string name, float transitionDuration, int layer = 0, float normalizedTime = 0f)
    {
        if (animator.IsInTransition(layer))
        {
            var next = animator.GetCurrentStateInfo(layer);
            animator.Play(next.Name, layer, next.NormalizedTime);
        }
        animator.CrossFade(name, transitionDuration, layer, normalizedTime);
    }

    /// <summary>The material the visual draws with, shared with every visual that holds it (not a copy).</summary>
    public static Material GetMaterial(this MeshVisual render) => render.Material;
}
