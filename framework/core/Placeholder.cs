/*
 * Holds no state or behaviour, only an empty type that cannot be instantiated.
 */
namespace Quenlit;

internal static class AssemblyMarker { }
