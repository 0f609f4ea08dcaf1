namespace Engine;

/// <summary>
/// An engine system stepped once per fixed step, after the behaviours' fixed hooks (navigation
/// before physics, so triggers see where the agents went). One of each kind per runtime.
/// </summary>
internal interface IFixedStepSystem
{
    /// <summary>Lower steps first.</summary>
    int Order { get; }

    void FixedStep(float seconds);
}
