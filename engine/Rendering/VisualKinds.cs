namespace Engine;

/// <summary>
/// One handler per kind of visual, registered by the visual's type: a host keeps its renderers
/// here. A visual of a type with no handler of its own takes its nearest base type's; a kind with
/// none at all is reported once and then skipped quietly.
/// </summary>
public sealed class VisualKinds<THandler> where THandler : class
{
    readonly Dictionary<Type, THandler?> _byType = [];
    readonly Dictionary<Type, THandler> _registered = [];

    public void Register<TVisual>(THandler handler) where TVisual : Visual => Register(typeof(TVisual), handler);

    public void Register(Type visualType, THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!typeof(Visual).IsAssignableFrom(visualType))
            throw new ArgumentException($"{visualType.FullName} is not a kind of visual.", nameof(visualType));
        _registered[visualType] = handler;
        // Lookups made before may now resolve differently.
        _byType.Clear();
    }

    /// <summary>The handler for a visual's type, or null (logged the first time) when its kind has none.</summary>
    public THandler? For(Type visualType)
    {
        if (_byType.TryGetValue(visualType, out var known)) return known;
        THandler? found = null;
        for (var t = visualType; t is not null && found is null; t = t.BaseType)
            _registered.TryGetValue(t, out found);
        if (found is null) Log.Warning($"No renderer draws {visualType.FullName}; its visuals are skipped.");
        _byType[visualType] = found;
        return found;
    }
}
