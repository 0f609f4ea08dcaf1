/*
 * An empty static class that can only serve to identify its assembly.
 */
namespace Ardenhold;

internal static class AssemblyMarker { }
