using Engine;
using Quenlit;

/// <summary>The base of every runtime model: a stored record and/or a static table row.</summary>
public class BaseInfoModel
{
    public BaseSaveInfo? info;
    public BaseData? data;

    /// <summary>Called once after the row and the record are set.</summary>
    public virtual void Init() { }

    public virtual void Save() => Log.Error(GetType().Name + " didn't impl Save() function!");

    public virtual void Reset() => Log.Error(GetType().Name + " didn't impl Reset() function!");

    public virtual int GetId() =>
        (data ?? throw new InvalidOperationException($"{GetType().Name} has no table row, so it has no id.")).GetId();

    public virtual void SetData(BaseData? data) => this.data = data;

    public virtual BaseData? GetData() => data;

    public virtual void SetInfo(BaseSaveInfo? info) => this.info = info;

    public virtual BaseSaveInfo? GetInfo() => info;
}
