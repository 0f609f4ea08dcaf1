/*
 * Declares a single empty static class, with no state or behaviour.
 */
namespace Engine.Raylib;

internal static class AssemblyMarker { }
