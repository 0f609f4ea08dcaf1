namespace Quenlit;

/// <summary>The base of every static table row (and of the container of all tables).</summary>
public class BaseData
{
    public int Id;

    public virtual int GetId() => Id;
}
