/*
 * Relays calls arriving through ITriggerReceiver2D to whatever delegate the matching public field
 * holds at that moment.
 */
using Engine;

namespace Quenlit;

/// <summary>Passes the object's flat trigger events on to callbacks, each optional.</summary>
public class Collider2DTriggerCom : Behaviour, ITriggerReceiver2D
{
    /// <summary>
    /// Being a plain field, assigning with = drops handlers already there, while += keeps them.
    /// </summary>
    public Action<Collider2D>? OnTriggerEnter;
    public Action<Collider2D>? OnTriggerStay;
    public Action<Collider2D>? OnTriggerExit;

    /// <summary>
    /// Implemented explicitly, so it can be called only through the interface type.
    /// </summary>
    void ITriggerReceiver2D.TriggerEntered2D(Collider2D other) => OnTriggerEnter?.Invoke(other);
    void ITriggerReceiver2D.TriggerStays2D(Collider2D other) => OnTriggerStay?.Invoke(other);
    void ITriggerReceiver2D.TriggerExited2D(Collider2D other) => OnTriggerExit?.Invoke(other);
}
