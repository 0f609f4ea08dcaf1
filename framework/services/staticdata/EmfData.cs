namespace Quenlit;

/// <summary>The status record written beside the static data file.</summary>
public class EmfData
{
    public string? status;
    public string? message;
}
