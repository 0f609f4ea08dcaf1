using Engine;

namespace Quenlit;

/// <summary>One lazily created, process-wide instance of a plain class.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    static T? m_inst;
    static readonly object m_lock = new();

    public static T inst
    {
        get
        {
            var i = m_inst;
            if (i is not null) return i;
            lock (m_lock)
            {
                if (m_inst is null)
                {
                    var created = new T();
                    m_inst = created;
                    created.OnInit();
                }
                return m_inst;
            }
        }
    }

    /// <summary>Called once, right after the instance is created.</summary>
    protected virtual void OnInit() { }
}

/// <summary>
/// One scene behaviour of a type, found in the loaded scenes or created on its own object that
/// survives scene changes; found or created again whenever the previous one was destroyed.
/// </summary>
public abstract class SingletonCom<T> : Behaviour where T : SingletonCom<T>, new()
{
    static T? m_inst;
    static readonly Action _forget = () => m_inst = null;
    static readonly object m_lock = new();

    public static T Inst
    {
        get
        {
            var i = m_inst;
            if (Usable(i)) return i!;
            lock (m_lock)
            {
                if (!Usable(m_inst))
                {
                    var rt = Runtime.Current;
                    var found = rt.Scenes.FindBehaviour<T>();
                    if (found is null)
                    {
                        var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                        rt.Scenes.KeepAcrossScenes(obj);
                        found = obj.AddBehaviour<T>();
                    }
                    m_inst = found;
                    RuntimeScope.ForgetAtShutdown(_forget);
                    found.OnInit();
                }
                return m_inst!;
            }
        }
    }

    // An instance left over from an earlier runtime (tests create one per case) counts as gone.
    static bool Usable(T? i) =>
        i.Alive() && Runtime.HasCurrent && i!.Owner?.Scene?.Runtime == Runtime.Current;

    /// <summary>Called on each instance the property acquires, whether found or created.</summary>
    protected virtual void OnInit() { }
}
