using Engine;

namespace Quenlit;

/// <summary>The entry behaviour of a scene: started once by the start-up when the switch to its scene has finished.</summary>
public class SceneEnter : Behaviour
{
    public virtual void Init() { }
}
