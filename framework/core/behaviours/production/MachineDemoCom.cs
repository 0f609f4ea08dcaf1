using Engine;

namespace Quenlit;

/// <summary>
/// Keeps the machine demo from filling up for ever: beyond <see cref="maxProducts"/> products out of
/// <see cref="machine"/> or <see cref="maxFish"/> fish in <see cref="pond"/>, the oldest are removed,
/// so a long run costs what a short one does and still shows a pile and a full basin.
/// </summary>
public class MachineDemoCom : Behaviour
{
    public MachineCom? machine;
    public GameObjectCreaterCom? pond;
    public int maxProducts = 40;
    public int maxFish = 50;

    protected override void OnFirstFrame()
    {
        if (machine is null || pond is null)
        {
            Log.Error($"{Owner.Path}: MachineDemoCom needs machine and pond.");
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        // Products are loose roots of the machine's scene, fish the pond's children; both lists run oldest first.
        if (machine is { IsDestroyed: false, prefab: { } product } m && m.Owner.Scene is { } scene)
            KeepNewest(scene.Roots, product.Name, maxProducts);
        if (pond is { IsDestroyed: false, goPrefab: { } fish } p)
            KeepNewest(p.Owner.Children, fish.Name, maxFish);
    }

    static void KeepNewest(IReadOnlyList<SceneObject> objects, string name, int max)
    {
        var count = 0;
        for (var i = 0; i < objects.Count; i++)
            if (IsLive(objects[i], name)) count++;
        for (var i = 0; i < objects.Count && count > max; i++)
        {
            if (!IsLive(objects[i], name)) continue;
            objects[i].Destroy();
            count--;
        }
    }

    static bool IsLive(SceneObject o, string name) => !o.IsDestroying && !o.IsDestroyed && o.Name == name;
}
