using Engine;

namespace Quenlit;

/// <summary>
/// Drives the piles demo: fills <see cref="from"/> with copies of <see cref="item"/>, then hands
/// one item every <see cref="gap"/> seconds over to <see cref="to"/>; once the sender is empty the
/// two swap, so the items keep flying back and forth.
/// </summary>
public class PileDemoCom : Behaviour
{
    public PileCom? from;
    public PileCom? to;
    public SceneObject? item;
    public float gap = 0.2f;

    float _wait;
    int _total;

    protected override void OnFirstFrame()
    {
        if (from is null || to is null || item is null)
        {
            Log.Error($"{Owner.Path}: PileDemoCom needs from, to and item.");
            Enabled = false;
            return;
        }
        while (!from.IsFull()) from.AddGo(SceneObject.Copy(item), true);
        _total = from.GetGoNum();
        _wait = gap;
    }

    protected override void OnFrame()
    {
        _wait -= Clock.DeltaTime;
        if (_wait > 0) return;
        _wait += gap;
        if (from!.IsEmpty())
        {
            // Turn about once every item has landed on the other side; a wave, once started, sways on.
            if (to!.GetGoNum() < _total) return;
            (from, to) = (to, from);
        }
        from.SendOneProductToPile(to!);
    }
}
