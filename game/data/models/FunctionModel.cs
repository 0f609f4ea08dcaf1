namespace Ardenhold;

/// <summary>The unlock state of one menu function; the player model raises the change event.</summary>
public class FunctionModel : BaseInfoModel
{
    public const string FunctionUnlockEvt = "FunctionUnlockEvt";

    internal FunctionInfo Info => info as FunctionInfo ?? throw new InvalidOperationException($"{nameof(FunctionModel)} has no {nameof(FunctionInfo)} record.");

    public int GetFunctionType() => Info.functionType;
    public bool IsUnlock() => Info.isUnlocked;
    public void SetUnlock(bool unlock) => Info.isUnlocked = unlock;
}
